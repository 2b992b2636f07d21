using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Device.Sharing;

namespace MuseumAR.App.Tests.Capture;

public class TakeScreenShotTests
{
    private sealed record Scene(CaptureFixture F, TakeScreenShot Take, VisibilityRenderer Renderer)
    {
        public string SharedFile => Path.Combine(F.Runtime.App.TemporaryCachePath, "Pandrel_share.png");

        public (bool, bool, bool) Visible => (Take.Apagar!.ActiveSelf, Take.Apagar2!.ActiveSelf, Take.Banner!.ActiveSelf);
    }

    private static Scene Build(CaptureFixture f)
    {
        var take = f.Make("TakeScreenShot").AddComponent<TakeScreenShot>();
        take.Apagar = f.Make("Apagar");
        take.Apagar2 = f.Make("Apagar2");
        take.Banner = f.Make("Banner", active: false);
        var renderer = new VisibilityRenderer(take.Apagar, take.Apagar2, take.Banner);
        f.Runtime.Renderer = renderer;
        f.Host.RunFrames(1);
        return new Scene(f, take, renderer);
    }

    [Fact]
    public void The_picture_shows_the_banner_without_the_two_objects_and_the_next_frame_shows_them_swapped_back()
    {
        // Headless: the recording renderer stands for the screen; the window test compares real pixels.
        using var f = new CaptureFixture();
        var s = Build(f);
        var before = s.Renderer.Frames.Count;
        s.Take.StartShare();
        Assert.Equal((false, false, true), s.Visible); // at once, before the frame is drawn
        f.Host.RunFrames(2);

        var picture = PngCheck.AssertRgb8(s.SharedFile, 108, 192);
        Assert.Equal(((byte)0, (byte)0, (byte)255), PngCheck.PixelAt(picture, 54, 96));
        Assert.Equal(new[] { (false, false, true), (true, true, false) }, s.Renderer.Frames.Skip(before).ToArray());
        Assert.Equal((true, true, false), s.Visible);
    }

    [Fact]
    public void The_file_goes_to_the_share_plugin_with_the_fixed_subject_and_hashtags()
    {
        using var f = new CaptureFixture();
        var s = Build(f);
        s.Take.StartShare();
        f.Host.RunFrames(1);

        var share = Assert.Single(f.OfType<ShareEvent>());
        Assert.Equal(new ShareEvent(s.SharedFile, null, "mira esta realidad aumentada", "#MorlencaCL #RealidadAumentada #Pandrel"), share);
    }

    [Fact]
    public void Two_shares_in_a_row_overwrite_the_same_file()
    {
        using var f = new CaptureFixture();
        var s = Build(f);
        s.Take.StartShare();
        f.Host.RunFrames(2);
        s.Take.StartShare();
        f.Host.RunFrames(2);

        Assert.Equal(new[] { s.SharedFile, s.SharedFile }, f.FileWrites.ToArray());
        Assert.Equal(new[] { "Pandrel_share.png" }, Directory.GetFiles(f.Runtime.App.TemporaryCachePath).Select(Path.GetFileName).ToArray());
        Assert.Equal(2, f.OfType<ShareEvent>().Count());
    }

    [Theory]
    [InlineData(FileOperation.Write, false)]           // writing the temporary copy
    [InlineData(FileOperation.Replace, false)]         // renaming it over the file
    [InlineData(FileOperation.CreateDirectory, true)]  // making the missing cache folder
    public void A_failure_to_write_still_restores_the_interface_and_shares_nothing(FileOperation failing, bool removeFolder)
    {
        using var f = new CaptureFixture();
        var s = Build(f);
        if (removeFolder && Directory.Exists(f.Runtime.App.TemporaryCachePath)) Directory.Delete(f.Runtime.App.TemporaryCachePath, recursive: true);
        f.Runtime.Files.FailNext(failing, failing == FileOperation.CreateDirectory ? "cache" : "Pandrel_share.png", "disk full");
        s.Take.StartShare();
        f.Host.RunFrames(2);

        Assert.Equal((true, true, false), s.Visible);
        Assert.Contains(f.LogTexts(LogLevel.Error), t => t.Contains("disk full", StringComparison.Ordinal));
        Assert.Empty(f.OfType<ShareEvent>());
        Assert.False(File.Exists(s.SharedFile));

        s.Take.StartShare();
        f.Host.RunFrames(2);
        Assert.Single(f.OfType<ShareEvent>());
        Assert.True(File.Exists(s.SharedFile));
    }
}
