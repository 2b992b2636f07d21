using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// Counts the key presses that reach the window, by X keycode, on a connection to the X server of
/// its own. GLFW drops a press of a key that comes in the same millisecond as the key's last press
/// (it takes it for the input method's duplicate); no hand is that quick, but synthetic input is,
/// and the count lets the window put those presses back.
/// </summary>
internal sealed unsafe class X11KeyPresses : IDisposable
{
    private const long KeyPressMask = 1L << 0;
    private const int KeyPress = 2;
    private const int KeycodeOffset = 84; // of XKeyEvent's keycode in the 64-bit XEvent union

    private readonly nint display;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    private bool disposed;

    private X11KeyPresses(nint library, nint display)
    {
        this.display = display;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(library, "XNextEvent");
        sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(library, "XSync");
        close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
    }

    /// <summary>Listens to the key presses of an X window; null when there is no X server to ask (Wayland, no libX11).</summary>
    public static X11KeyPresses? Open(nuint window)
    {
        if (window == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XSelectInput", out var select)) return null;
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0) return null;
        ((delegate* unmanaged[Cdecl]<nint, nuint, long, int>)select)(display, window, KeyPressMask);
        var presses = new X11KeyPresses(x11, display);
        presses.sync(display, 0);
        return presses;
    }

    /// <summary>Adds one to <paramref name="presses"/>[keycode] for each press since the last call, up to the server's answer to a round trip made first.</summary>
    public void Count(long[] presses)
    {
        sync(display, 0);
        var e = stackalloc byte[192];
        while (pending(display) > 0)
        {
            nextEvent(display, e);
            if (*(int*)e != KeyPress) continue;
            var keycode = *(uint*)(e + KeycodeOffset);
            if (keycode < presses.Length) presses[keycode]++;
        }
    }

    /// <summary>Makes a round trip on another connection to the same server (GLFW's): once it returns, that connection holds every event made before it.</summary>
    public void Sync(nint otherDisplay) => sync(otherDisplay, 0);

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        close(display);
    }
}
