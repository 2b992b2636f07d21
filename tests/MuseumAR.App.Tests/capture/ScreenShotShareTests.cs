using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Popup;
using MuseumAR.Device.Android;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Tests.Capture;

public class ScreenShotShareTests
{
    private static ScreenShotShare MakeShare(CaptureFixture f, string? message = "Look")
    {
        var share = f.Make("ScreenShotShare").AddComponent<ScreenShotShare>();
        share.ShareMessage = message;
        f.Host.RunFrames(1);
        return share;
    }

    [Theory]
    [InlineData(0, 1)]   // a second press in the same frame
    [InlineData(30, 1)]  // half a second later, while the first share waits for its file
    [InlineData(62, 2)]  // once the first share has started its intent
    public void A_second_press_while_a_share_runs_is_ignored(int framesBetween, int expectedIntents)
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f);
        share.Share();
        Assert.True(share.isProcessing);
        f.Host.RunFrames(framesBetween);
        share.Share();
        f.Host.RunSeconds(2.5);

        Assert.Equal(expectedIntents, f.OfType<IntentEvent>().Count());
        Assert.False(share.isProcessing);
        Assert.Empty(f.LogTexts(LogLevel.Error));
    }

    [Theory]
    [InlineData("../../../x.png", "holds a directory separator")]
    [InlineData("sub/x.png", "holds a directory separator")]
    [InlineData("..", "is not a file name")]
    [InlineData("", "it is empty")]
    [InlineData("  ", "it is only blanks")]
    [InlineData("a\0b.png", "holds a character that file names cannot hold")]
    public void A_screenshot_name_that_is_not_one_plain_file_name_is_refused_with_a_logged_error(string name, string reason)
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f);
        share.ScreenshotName = name;
        var target = name.Contains('/') ? Path.GetFullPath(Path.Combine(f.Runtime.App.PersistentDataPath, name)) : null;

        share.Share();
        f.Host.RunSeconds(1.5);

        Assert.Contains(reason, Assert.Single(f.LogTexts(LogLevel.Error)));
        Assert.StartsWith("ScreenShotShare: ScreenshotName cannot name the screenshot's file: ", Assert.Single(f.LogTexts(LogLevel.Error)));
        Assert.Empty(f.OfType<IntentEvent>());
        if (target is not null) Assert.False(File.Exists(target), $"a screenshot was written at {target}");
        Assert.Empty(Directory.GetFiles(f.DataDirectory, "*.png", SearchOption.AllDirectories));
        Assert.False(share.isProcessing);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Seen in the hall")]
    public void The_intent_carries_the_picture_whatever_the_message(string? message)
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f, message);
        share.Share();
        f.Host.RunSeconds(1.2);

        var intent = Assert.Single(f.OfType<IntentEvent>());
        Assert.Equal(("android.intent.action.SEND", "image/png", "Share Picture"), (intent.Action, intent.Mime, intent.ChooserTitle));
        var path = f.Runtime.App.PersistentDataPath + "/OrwickScreenshot.png";
        Assert.Equal("file://" + path, intent.Extras["android.intent.extra.STREAM"]);
        Assert.True(File.Exists(path));
        Assert.True(intent.Extras.ContainsKey("android.intent.extra.TEXT"));
        Assert.Equal(message, intent.Extras["android.intent.extra.TEXT"]);
    }

    [Fact]
    public void The_share_waits_a_second_after_the_capture_before_starting_the_intent()
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f);
        share.Share();
        f.Host.RunFrames(1);
        Assert.True(File.Exists(Path.Combine(f.Runtime.App.PersistentDataPath, "OrwickScreenshot.png")));
        f.Host.RunSeconds(0.9);
        Assert.Empty(f.OfType<IntentEvent>());
        Assert.True(share.isProcessing);
        f.Host.RunSeconds(0.2);
        Assert.Single(f.OfType<IntentEvent>());
        Assert.False(share.isProcessing);
    }

    [Fact]
    public void A_failing_java_call_frees_the_button_for_the_next_press()
    {
        // An Android run whose Java bridge has no device behind it: the first Java call throws.
        using var f = new CaptureFixture(installDevice: false);
        var share = MakeShare(f);
        share.Share();
        f.Host.RunSeconds(1.2);

        Assert.False(share.isProcessing);
        Assert.Contains(f.LogTexts(LogLevel.Error), t => t.Contains("no simulated Android device", StringComparison.Ordinal));
        Assert.Empty(f.OfType<PopupEvent>());

        share.Share();
        Assert.True(share.isProcessing);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.IPhone)]
    public void Without_the_java_bridge_the_user_is_told_sharing_needs_android(RuntimePlatform platform)
    {
        using var f = new CaptureFixture(platform);
        var share = MakeShare(f);
        share.Share();
        f.Host.RunSeconds(1.2);

        var popup = Assert.Single(f.OfType<PopupEvent>());
        Assert.Equal(new PopupEvent("Sharing needs Android (run with --platform android)", 5f), popup);
        Assert.Contains(HallSense.Of(f.Runtime).Popup.Visible, m => m.Text == "Sharing needs Android (run with --platform android)" && m.Seconds == 5f);
        Assert.Contains(f.LogTexts(LogLevel.Warning), t => t.Contains("Java bridge needs Android", StringComparison.Ordinal));
        Assert.Empty(f.OfType<IntentEvent>());
        Assert.Empty(f.LogTexts(LogLevel.Error));
        Assert.False(share.isProcessing);
    }

    [Fact]
    public void In_the_editor_the_screen_is_captured_and_nothing_is_shared()
    {
        using var f = new CaptureFixture(RuntimePlatform.Editor);
        var share = MakeShare(f);
        share.Share();
        f.Host.RunSeconds(1.2);
        Assert.True(File.Exists(Path.Combine(f.Runtime.App.PersistentDataPath, "OrwickScreenshot.png")));
        Assert.Empty(f.OfType<IntentEvent>());
        Assert.Empty(f.OfType<PopupEvent>());
        Assert.False(share.isProcessing);
    }

    [Fact]
    public void A_capture_that_was_not_written_is_not_shared()
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f);
        f.Runtime.Files.FailNext(FileOperation.Write, "OrwickScreenshot.png", "disk full");
        share.Share();
        f.Host.RunSeconds(1.2);

        Assert.Empty(f.OfType<IntentEvent>());
        var errors = f.LogTexts(LogLevel.Error).ToList();
        Assert.Contains(errors, t => t.Contains("disk full", StringComparison.Ordinal));
        Assert.Contains(errors, t => t.Contains("was not written; nothing is shared", StringComparison.Ordinal));
        Assert.False(share.isProcessing);
    }

    [Fact]
    public void Hiding_the_component_mid_share_frees_the_button()
    {
        using var f = new CaptureFixture();
        var share = MakeShare(f);
        share.Share();
        f.Host.RunFrames(5);
        share.SceneObject.SetActive(false);
        f.Host.RunSeconds(1.2);
        Assert.False(share.isProcessing);
        Assert.Empty(f.OfType<IntentEvent>());

        share.SceneObject.SetActive(true);
        share.Share();
        f.Host.RunSeconds(1.2);
        Assert.Single(f.OfType<IntentEvent>());
    }
}
