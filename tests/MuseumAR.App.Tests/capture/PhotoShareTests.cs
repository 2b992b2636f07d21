using MuseumAR.Device.Sharing;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Tests.Capture;

/// <summary>The second share button: the camera's picture alone, through the share-sheet plugin.</summary>
public class PhotoShareTests
{
    private sealed record Scene(CaptureFixture F, PhotoShare Share, VisibilityRenderer Renderer)
    {
        public string SharedFile => Path.Combine(F.Runtime.App.TemporaryCachePath, "MuseumAR_photo.png");
    }

    private static Scene Build(CaptureFixture f)
    {
        var share = f.Make("PhotoShare").AddComponent<PhotoShare>();
        share.ShareText = "Seen in the hall";
        var renderer = new VisibilityRenderer(f.Make("A"), f.Make("B"), f.Make("C"));
        f.Runtime.Renderer = renderer;
        f.Host.RunFrames(1);
        return new Scene(f, share, renderer);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.IPhone)]
    public void The_camera_picture_without_the_interface_goes_to_the_share_plugin_as_a_png_on_every_platform(RuntimePlatform platform)
    {
        using var f = new CaptureFixture(platform);
        var s = Build(f);
        var framesBefore = s.Renderer.Frames.Count;

        s.Share.Share();

        // The picture is the camera's render target (grey in this renderer), never the screen with its interface.
        var picture = PngCheck.AssertRgb8(s.SharedFile, 108, 192);
        Assert.Equal(((byte)128, (byte)128, (byte)128), PngCheck.PixelAt(picture, 54, 96));
        var share = Assert.Single(f.OfType<ShareEvent>());
        Assert.Equal(new ShareEvent(s.SharedFile, "image/png", PhotoShare.Subject, "Seen in the hall"), share);
        Assert.Equal(framesBefore, s.Renderer.Frames.Count); // shared within the press, no frame drawn for it
        Assert.Empty(f.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Two_shares_overwrite_the_one_file()
    {
        using var f = new CaptureFixture();
        var s = Build(f);
        s.Share.Share();
        s.Share.Share();
        Assert.Equal(new[] { s.SharedFile, s.SharedFile }, f.FileWrites.ToArray());
        Assert.Equal(2, f.OfType<ShareEvent>().Count());
    }

    [Theory]
    [InlineData(FileOperation.Write, false)]
    [InlineData(FileOperation.Replace, false)]
    [InlineData(FileOperation.CreateDirectory, true)]
    public void A_photo_that_cannot_be_written_is_logged_told_in_the_popup_and_not_shared_and_the_next_press_works(FileOperation failing, bool removeFolder)
    {
        using var f = new CaptureFixture();
        var s = Build(f);
        if (removeFolder && Directory.Exists(f.Runtime.App.TemporaryCachePath)) Directory.Delete(f.Runtime.App.TemporaryCachePath, recursive: true);
        f.Runtime.Files.FailNext(failing, failing == FileOperation.CreateDirectory ? "cache" : "MuseumAR_photo.png", "disk full");

        s.Share.Share();

        Assert.Contains(f.LogTexts(LogLevel.Error), t => t.Contains("PhotoShare", StringComparison.Ordinal) && t.Contains("disk full", StringComparison.Ordinal));
        Assert.Contains(new MuseumAR.ArSdk.Popup.PopupEvent(PhotoShare.FailedMessage + "disk full", 5), f.OfType<MuseumAR.ArSdk.Popup.PopupEvent>());
        Assert.Empty(f.OfType<ShareEvent>());
        Assert.False(File.Exists(s.SharedFile));

        s.Share.Share();
        Assert.Single(f.OfType<ShareEvent>());
        Assert.True(File.Exists(s.SharedFile));
    }
}
