using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Tells before the native window is made whether a display can be opened at all: the window
/// library crashes the process when it has none, so the question is asked of the X server first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The message of a window run on a machine without a display.</summary>
    public const string NoDisplay = "cannot open a window: no display (set DISPLAY, run under xvfb-run, or use --headless --script FILE)";

    /// <summary>True when a window can be opened; on Linux, when the X server named by DISPLAY answers.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X client library: no window either
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
