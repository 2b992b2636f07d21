using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>
/// Holds one connection to the X server for the whole test run. A virtual X server starts over when
/// its last client leaves, and a window test that opens its window at that moment finds no display
/// (or loses it); with this connection open the server never empties between two window tests.
/// </summary>
internal static class XServerKeepAlive
{
    private static IntPtr display;

    [ModuleInitializer]
    internal static void Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        GC.KeepAlive(display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}
