using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// Every press, release, key, character, pointer move and wheel turn of the window, in the order
/// they happened, straight from the window library's own callbacks: a press and a release that come
/// between two frames are two events here, where a look at the button's state once a frame sees
/// neither. Raylib keeps its GLFW inside its library and does not export it, so the callbacks are
/// found through the library's symbol table and set in front of Raylib's own, which each one still
/// calls (Raylib's key and mouse state stay right). Linux only; <see cref="TryInstall"/> says why not
/// elsewhere or when the library is not the one expected.
///
/// GLFW drops a key press that comes in the same millisecond as the last press of that key (see
/// <see cref="X11KeyPresses"/>). At each collection the presses the X server delivered are counted
/// on a connection of our own, GLFW is made to read everything up to that moment, and each press it
/// dropped is put back, with its release, right after that key's last event.
/// </summary>
internal sealed unsafe class GlfwEventHooks : IWindowEventSource, IDisposable
{
    private static readonly string[] Functions =
    {
        "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback", "glfwGetX11Window", "glfwGetX11Display",
    };
    private const int Keycodes = 256;

    // GLFW calls back on the main thread, inside the event poll at the end of a frame, and there is
    // one window per process: the queue and Raylib's callbacks behind ours are the process's.
    private static readonly List<WindowEvent> Arrived = new(256);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> nextCharacter;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextScroll;
    private static readonly long[] GlfwPresses = new long[Keycodes];
    private static readonly int[] KeyOfKeycode = new int[Keycodes];

    private readonly X11KeyPresses? keyboard;
    private readonly nint glfwDisplay;
    private readonly long[] serverPresses = new long[Keycodes];

    private GlfwEventHooks(X11KeyPresses? keyboard, nint glfwDisplay)
    {
        this.keyboard = keyboard;
        this.glfwDisplay = glfwDisplay;
    }

    /// <inheritdoc />
    public bool Complete => true;

    /// <inheritdoc />
    public void Collect(List<WindowEvent> into)
    {
        if (keyboard is not null && glfwDisplay != 0)
        {
            keyboard.Count(serverPresses);
            keyboard.Sync(glfwDisplay);
            Raylib.PollInputEvents(); // GLFW reads all that came up to the count, and maybe a little more
            PutBackDroppedPresses();
        }
        into.AddRange(Arrived);
        Arrived.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => keyboard?.Dispose();

    // GLFW may have read more than was counted, never less: a press short of the count was dropped.
    private void PutBackDroppedPresses()
    {
        for (var keycode = 1; keycode < Keycodes; keycode++)
        {
            var dropped = serverPresses[keycode] - GlfwPresses[keycode];
            if (dropped <= 0) continue;
            GlfwPresses[keycode] += dropped;
            var after = Arrived.FindLastIndex(e => e.Kind == WindowEventKind.Key && e.Scancode == keycode) + 1;
            if (after == 0) after = Arrived.Count;
            for (var i = 0; i < dropped; i++)
            {
                Arrived.Insert(after++, new WindowEvent(WindowEventKind.Key, KeyOfKeycode[keycode], WindowEvent.Press, Scancode: keycode));
                Arrived.Insert(after++, new WindowEvent(WindowEventKind.Key, KeyOfKeycode[keycode], WindowEvent.Release, Scancode: keycode));
            }
        }
    }

    /// <summary>Sets the callbacks on the open window; null, with the reason, when they cannot be set.</summary>
    public static GlfwEventHooks? TryInstall(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) { problem = "the window's event callbacks are reached on Linux only"; return null; }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
        {
            problem = "the window library is not loaded";
            return null;
        }
        if (!LoadedFile(initWindow, out var path, out var loadBase)) { problem = "the window library's file cannot be found"; return null; }
        var symbols = ElfSymbols.Read(path, Functions);
        var missing = symbols is null ? "its symbol table" : string.Join(", ", Functions.Where(f => !symbols.ContainsKey(f)));
        if (missing.Length > 0) { problem = $"the window library '{path}' lacks {missing}"; return null; }
        nint At(string name) => loadBase + (nint)symbols![name];
        if (At("InitWindow") != initWindow) { problem = $"the symbol table of '{path}' does not match the library loaded"; return null; }

        var window = ((delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext"))();
        if (window == 0) { problem = "no window is open"; return null; }
        Arrived.Clear();
        Array.Clear(GlfwPresses);
        var keyboard = X11KeyPresses.Open(((delegate* unmanaged[Cdecl]<nint, nuint>)At("glfwGetX11Window"))(window));
        var glfwDisplay = ((delegate* unmanaged[Cdecl]<nint>)At("glfwGetX11Display"))();
        nextButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            At("glfwSetMouseButtonCallback"))(window, &OnButton);
        nextCursor = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)
            At("glfwSetCursorPosCallback"))(window, &OnCursor);
        nextKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)
            At("glfwSetKeyCallback"))(window, &OnKey);
        nextCharacter = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)
            At("glfwSetCharCallback"))(window, &OnCharacter);
        nextScroll = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)
            At("glfwSetScrollCallback"))(window, &OnScroll);
        return new GlfwEventHooks(keyboard, glfwDisplay);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3) Arrived.Add(new WindowEvent(WindowEventKind.Button, button, action));
        if (nextButton != null) nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(nint window, double x, double y)
    {
        Arrived.Add(new WindowEvent(WindowEventKind.Cursor, Value: new Vector2((float)x, (float)y)));
        if (nextCursor != null) nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (scancode is > 0 and < Keycodes && action != WindowEvent.Release)
        {
            GlfwPresses[scancode]++;
            KeyOfKeycode[scancode] = key;
        }
        if (key >= 0) Arrived.Add(new WindowEvent(WindowEventKind.Key, key, action, Scancode: scancode));
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCharacter(nint window, uint codepoint)
    {
        Arrived.Add(new WindowEvent(WindowEventKind.Character, (int)codepoint));
        if (nextCharacter != null) nextCharacter(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        Arrived.Add(new WindowEvent(WindowEventKind.Scroll, Value: new Vector2((float)x, (float)y)));
        if (nextScroll != null) nextScroll(window, x, y);
    }

    // The file a loaded function lies in and where that file was loaded, from the C library's dladdr.
    private static bool LoadedFile(nint function, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        foreach (var c in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(c, out var libc)) continue;
            if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == 0) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            loadBase = info.FileBase;
            return path.Length > 0;
        }
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }
}
