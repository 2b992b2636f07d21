using MuseumAR.Automation;
using MuseumAR.Device.Android;
using MuseumAR.Device.Sharing;
using MuseumAR.Device.Torch;

namespace MuseumAR.Device.Tests;

/// <summary>The trace lines of the device layer's events, exactly as the trace contract writes them.</summary>
public class DeviceTraceTests
{
    [Fact]
    public void Each_event_is_one_line_with_its_members_in_order_paths_relative_and_no_member_named_twice()
    {
        using var f = new DeviceFixture();
        f.Host.RunFrames(1);
        var root = f.DataDirectory;
        var trace = new StringWriter();
        using (new TraceWriter(f.Runtime, trace))
        {
            f.Runtime.Events.Report(new ShareEvent(Path.Combine(root, "sdcard", "a.png"), "image/png", null, "see " + root));
            f.Runtime.Events.Report(new MediaScanEvent(["/mnt/sdcard/DCIM/a.png", Path.Combine(root, "sdcard", "b.png")]));
            f.Runtime.Events.Report(new IntentEvent("android.intent.action.SEND", "image/png",
                new Dictionary<string, string?> { ["android.intent.extra.STREAM"] = "file://" + Path.Combine(root, "persistent", "s.png"), ["k"] = null }, "Share Picture"));
            f.Runtime.Events.Report(new IntentEvent("VIEW", null, new Dictionary<string, string?>(), null));
            f.Runtime.Events.Report(new TorchEvent("blink", 0.5f));
            f.Runtime.Events.Report(new TorchEvent("sos"));
        }
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "{\"frame\":0,\"time\":0,\"type\":\"share\",\"file\":\"sdcard/a.png\",\"mime\":\"image/png\",\"subject\":null,\"text\":\"see {data}\"}",
            "{\"frame\":0,\"time\":0,\"type\":\"media-scan\",\"paths\":[\"/mnt/sdcard/DCIM/a.png\",\"sdcard/b.png\"]}",
            "{\"frame\":0,\"time\":0,\"type\":\"intent\",\"action\":\"android.intent.action.SEND\",\"mime\":\"image/png\",\"extras\":{\"android.intent.extra.STREAM\":\"file://{data}/persistent/s.png\",\"k\":null},\"chooserTitle\":\"Share Picture\"}",
            "{\"frame\":0,\"time\":0,\"type\":\"intent\",\"action\":\"VIEW\",\"mime\":null,\"extras\":{},\"chooserTitle\":null}",
            "{\"frame\":0,\"time\":0,\"type\":\"torch\",\"request\":\"blink\",\"period\":0.5}",
            "{\"frame\":0,\"time\":0,\"type\":\"torch\",\"request\":\"sos\"}",
        }, lines);
        foreach (var line in lines)
        {
            // A JSON reader keeps the last of two members of one name; the line must not give it the choice.
            var names = System.Text.Json.JsonDocument.Parse(line).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(names.Distinct().Count(), names.Count);
        }
    }
}
