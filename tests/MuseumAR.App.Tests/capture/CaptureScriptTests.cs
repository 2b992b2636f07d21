using MuseumAR.App.Tests.Automation;
using MuseumAR.Device.Storage;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Tests.Capture;

/// <summary>The capture examples, played on the simulated Android phone, and what their traces show.</summary>
public class CaptureScriptTests
{
    private static readonly DateTime Now = new(2024, 5, 18, 9, 5, 3);

    private static ScriptResult RunExample(string name, Action<EngineRuntime>? inspect = null)
    {
        var text = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, name));
        var result = ScriptHarness.Run(text, new EngineOptions { Now = Now, Platform = RuntimePlatform.Android }, inspect: inspect);
        Assert.True(result.ExitCode == 0, $"{name} exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
        Assert.DoesNotContain(result.OfType("expect"), l => l.Contains("\"ok\":false", StringComparison.Ordinal));
        return result;
    }

    [Fact]
    public void Share_starts_a_send_intent_with_an_existing_png_and_the_share_plugin_gets_the_banner_picture_then_the_photo()
    {
        var pngs = new List<string>();
        var result = RunExample("capture-share.script", rt =>
        {
            foreach (var path in new[] { Path.Combine(rt.App.PersistentDataPath, "OrwickScreenshot.png"), Path.Combine(rt.App.TemporaryCachePath, "Pandrel_share.png"), Path.Combine(rt.App.TemporaryCachePath, "MuseumAR_photo.png") })
            {
                Assert.True(File.Exists(path), $"{path} was not written");
                pngs.Add(path);
                PngCheck.AssertRgb8(path, rt.Screen.Width, rt.Screen.Height);
            }
        });

        Assert.Equal(3, pngs.Count);
        var intent = Assert.Single(result.OfType("intent"));
        Assert.Contains("\"action\":\"android.intent.action.SEND\"", intent, StringComparison.Ordinal);
        Assert.Contains("\"mime\":\"image/png\"", intent, StringComparison.Ordinal);
        Assert.Contains("\"android.intent.extra.STREAM\":\"file://{data}/persistent/OrwickScreenshot.png\"", intent, StringComparison.Ordinal);
        Assert.Contains("\"chooserTitle\":\"Share Picture\"", intent, StringComparison.Ordinal);
        var shares = result.OfType("share").ToList();
        Assert.Equal(2, shares.Count);
        Assert.Contains("\"file\":\"cache/Pandrel_share.png\"", shares[0], StringComparison.Ordinal);
        Assert.Contains("\"subject\":\"mira esta realidad aumentada\"", shares[0], StringComparison.Ordinal);
        Assert.Contains("\"file\":\"cache/MuseumAR_photo.png\",\"mime\":\"image/png\"", shares[1], StringComparison.Ordinal);
        Assert.Empty(result.OfType("popup"));
    }

    [Fact]
    public void Gallery_writes_a_screen_sized_png_under_the_mapped_screenshots_folder_scans_it_and_plays_the_shutter()
    {
        var result = RunExample("capture-gallery.script", rt =>
        {
            var folder = Path.Combine(rt.App.Directories.Folder(AndroidStorage.FolderName), "Pictures", "Screenshots");
            // Two presses a second apart: two names, one per second.
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(2, files.Length);
            Assert.All(files, name => Assert.Matches(@"^image9:5:\d\.png$", name));
            foreach (var file in files) PngCheck.AssertRgb8(Path.Combine(folder, file!), rt.Screen.Width, rt.Screen.Height);
        });

        var writes = result.OfType("file").ToList();
        Assert.Equal(2, writes.Count);
        Assert.All(writes, l => Assert.Matches("\"path\":\"sdcard/Pictures/Screenshots/image9:5:\\d\\.png\"", l));
        var scans = result.OfType("media-scan").ToList();
        Assert.Equal(2, scans.Count);
        Assert.All(scans, l => Assert.Matches("\"paths\":\\[\"/mnt/sdcard/Pictures/Screenshots/image9:5:\\d\\.png\"\\]", l));
        Assert.Equal(2, result.OfType("sound").Count(l => l.Contains("\"clip\":\"shutter\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Torch_buttons_report_on_off_sos_and_blink()
    {
        var result = RunExample("capture-torch.script");
        var requests = result.OfType("torch").Select(l => System.Text.RegularExpressions.Regex.Match(l, "\"request\":\"(\\w+)\"").Groups[1].Value).ToArray();
        // The permission asked at start lights the first switch-on; taken back, a switch-on asks again and stays dark, and allowed again it lights.
        Assert.Equal(new[] { "on", "off", "sos", "off", "blink", "off", "on", "off", "on", "off" }, requests);
        Assert.Contains(result.OfType("log"), l => l.Contains("the camera permission was asked for and denied", StringComparison.Ordinal));
        Assert.Contains(result.OfType("torch"), l => l.Contains("\"request\":\"blink\",\"period\":0.2", StringComparison.Ordinal));
    }
}
