/*
 * Drives the Android media scanner through Java class and object handles on a fixture's run, then
 * reads the events the fixture collected. The helper looks up the current activity, makes a
 * connection and calls scanFile; the tests check the reported paths, the handle count and the
 * refusals. Each test makes its own fixture, so an event count covers just that test's calls.
 */
using MuseumAR.Device.Android;
using MuseumAR.Device.Bridge;
using MuseumAR.Engine;

namespace MuseumAR.Device.Tests.Android;

public class MediaScanTests
{
    /// <summary>Asks for a scan the way the gallery-saving component does, releasing both handles on the way out.</summary>
    private static void ScanAsTheAppDoes(EngineRuntime runtime, string[] paths)
    {
        using var player = new JavaClass(runtime, "com.museumar.engine.Player");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var connection = new JavaObject(runtime, "android.media.MediaScannerConnection", activity, null);
        // The static method is called through an object handle here; a test below calls it through
        // the class handle. The two trailing nulls stand for no MIME types and no listener.
        connection.CallStatic("scanFile", activity, paths, null, null);
    }

    [Fact]
    public void Scan_file_reports_one_media_scan_with_the_paths()
    {
        using var f = new DeviceFixture();
        var paths = new[] { "/mnt/sdcard/Pictures/Screenshots/image9:5:3.png" };
        ScanAsTheAppDoes(f.Runtime, paths);

        var e = Assert.IsType<MediaScanEvent>(Assert.Single(f.Events));
        Assert.Equal(paths, e.Paths);
        // The helper's using declarations release its handles as it returns, so a handle left open
        // would show here.
        Assert.Equal(0, f.Device!.OpenHandles);
    }

    [Fact]
    public void The_reported_paths_do_not_follow_later_changes_to_the_callers_array()
    {
        using var f = new DeviceFixture();
        var paths = new[] { "/mnt/sdcard/a.png", "/mnt/sdcard/b.png" };
        ScanAsTheAppDoes(f.Runtime, paths);
        // The array changes after the scan but before the event is read, so an event that kept the
        // caller's array would show "changed".
        paths[0] = "changed";
        Assert.Equal(new[] { "/mnt/sdcard/a.png", "/mnt/sdcard/b.png" }, Assert.IsType<MediaScanEvent>(Assert.Single(f.Events)).Paths);
    }

    [Fact]
    public void Scan_file_through_the_class_handle_with_mime_types_works_too()
    {
        using var f = new DeviceFixture();
        using var activity = new JavaClass(f.Runtime, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity");
        using var scanner = new JavaClass(f.Runtime, "android.media.MediaScannerConnection");
        scanner.CallStatic("scanFile", activity, new[] { "/mnt/sdcard/a.png" }, new[] { "image/png" }, null);
        Assert.Single(f.Events.OfType<MediaScanEvent>());
    }

    [Fact]
    public void Scan_file_without_paths_or_context_is_refused_as_on_android()
    {
        using var f = new DeviceFixture();
        using var activity = new JavaClass(f.Runtime, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity");
        using var scanner = new JavaClass(f.Runtime, "android.media.MediaScannerConnection");
        // Both refusals must come before anything is reported, which the empty event list
        // confirms.
        Assert.Throws<JavaBridgeException>(() => scanner.CallStatic("scanFile", activity, (string[]?)null, null, null));
        Assert.Throws<JavaBridgeException>(() => scanner.CallStatic("scanFile", null, new[] { "/mnt/sdcard/a.png" }, null, null));
        Assert.Empty(f.Events);
    }
}
