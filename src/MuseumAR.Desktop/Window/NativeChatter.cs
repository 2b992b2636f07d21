using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MuseumAR.Engine.Logging;
using Raylib_cs;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// What the window's native libraries say on their own — the window library's warnings (a glyph that
/// does not fit its atlas, no audio device) and ALSA's complaints about a machine without a sound
/// card — goes to the engine log at debug level instead of the terminal. Lines said before a log is
/// attached (the window and its fonts are made first) wait for it; a few hundred at most.
/// </summary>
internal static unsafe class NativeChatter
{
    private const int Waiting = 256;
    private static readonly object gate = new();
    private static readonly Queue<string> waiting = new();
    private static EngineLog? log;
    private static bool installed;
    private static IntPtr alsa;

    /// <summary>Takes over the window library's log and ALSA's error output; call before the window opens.</summary>
    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylib);
        QuietAlsa();
    }

    /// <summary>Sends the lines to this log from now on, those that waited first; null: they wait again.</summary>
    public static void Into(EngineLog? target)
    {
        lock (gate)
        {
            log = target;
            if (target is null) return;
            while (waiting.Count > 0) target.Debug(waiting.Dequeue());
        }
    }

    private static void Say(string line)
    {
        lock (gate)
        {
            if (log is { } target)
            {
                target.Debug(line);
                return;
            }
            if (waiting.Count == Waiting) waiting.Dequeue();
            waiting.Enqueue(line);
        }
    }

    // The audio part of the window library opens ALSA itself; ALSA prints its errors to standard error
    // unless it is given a handler. The same library is opened here first and kept open, so the handler
    // is in place when it is opened again. Without ALSA there is nothing to quiet.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var n = vsnprintf(buffer, Size, text, args);
        var line = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
        Say($"raylib {(TraceLogLevel)level}: {line}");
    }

    // ALSA's handler is variadic; the arguments after the format are not read, so the format stands as it is.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) =>
        Say($"ALSA {new string(file)}:{line} ({new string(function)}): {new string(format)}");

    [DllImport("libc.so.6", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
