using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Tells before the native window is made whether a display can be opened at all: the window
/// library crashes the process when it has none, so the question is asked of the X server first.
/// The connection that asked is held until the window has its own. An X server whose last client
/// leaves starts over (a virtual one by default) or ends (-terminate), and a window opened in that
/// moment finds no display: closing the question's connection at once emptied the server right
/// before the window connected, and the window library then went on without a window and crashed.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    /// <summary>The message of a window run on a machine without a display.</summary>
    public const string NoDisplay = "cannot open a window: no display (set DISPLAY, run under xvfb-run, or use --headless --script FILE)";

    private IntPtr display;

    private DisplayCheck(IntPtr display) => this.display = display;

    /// <summary>Connects to the display a window would use; null when no window can be opened (on Linux, when the X server named by DISPLAY does not answer). Dispose it once the window is open.</summary>
    public static DisplayCheck? Open()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero);
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            return connection == IntPtr.Zero ? null : new DisplayCheck(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X client library: no window either
        }
    }

    /// <summary>Closes the connection; the window's own keeps the server from starting over.</summary>
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
