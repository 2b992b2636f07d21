using MuseumAR.Device.Android;
using MuseumAR.Device.Ios;
using MuseumAR.Device.Storage;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Capture;

public class SavePhotoManagerTests
{
    private sealed record Scene(CaptureFixture F, Demo Demo)
    {
        public (bool, bool, bool) Visible => (Demo.Apagar!.ActiveSelf, Demo.Apagar2!.ActiveSelf, Demo.Banner!.ActiveSelf);

        public string Folder => AndroidStorage.MapPath(F.Runtime, "/mnt/sdcard/Pictures/Screenshots");
    }

    private static Scene Build(CaptureFixture f)
    {
        var demo = f.Make("Demo").AddComponent<Demo>();
        demo.Apagar = f.Make("Apagar");
        demo.Apagar2 = f.Make("Apagar2");
        demo.Banner = f.Make("Banner", active: false);
        var canvas = f.Make("Canvas");
        canvas.AddComponent<Canvas>();
        var flash = f.Runtime.CreateObject("transitioneffect");
        flash.Transform.SetParent(canvas.Transform, false);
        demo.transitioneffect = flash.AddComponent<Image>();
        demo.transitioneffect.CrossFadeAlpha(0, 0, true);
        demo.audio_source = f.Make("audio_source").AddComponent<AudioSource>();
        demo.audio_source.Clip = "shutter";
        f.Host.RunFrames(1);
        return new Scene(f, demo);
    }

    [Theory]
    [InlineData(9, 5, 3, "image9:5:3.png")]
    [InlineData(23, 59, 59, "image23:59:59.png")]
    [InlineData(0, 0, 0, "image0:0:0.png")]
    [InlineData(12, 30, 7, "image12:30:7.png")]
    public void The_gallery_name_is_the_hour_minute_and_second_without_leading_zeros(int h, int m, int s, string expected)
    {
        Assert.Equal(expected, SavePhotoManager.FileNameFor(new DateTime(2024, 5, 18, h, m, s)));
    }

    [Theory]
    [InlineData(9, 5, 3, "image9:5:3.png")]
    [InlineData(23, 59, 59, "image23:59:59.png")]
    public void On_android_the_camera_picture_is_saved_under_the_screenshots_folder_and_scanned(int h, int m, int s, string name)
    {
        using var f = new CaptureFixture(now: new DateTime(2024, 5, 18, h, m, s));
        var scene = Build(f);
        var pressedAt = f.Runtime.Clock.Now;
        Assert.Equal((h, m, s), (pressedAt.Hour, pressedAt.Minute, pressedAt.Second));
        scene.Demo.screenshotclick();

        var file = Path.Combine(scene.Folder, name);
        Assert.Equal(new[] { file }, f.FileWrites.ToArray());
        var picture = PngCheck.AssertRgb8(file, 108, 192);
        var background = f.Camera.Background; // nothing stands before the camera: its picture is its background
        Assert.Equal((MuseumAR.Engine.Rendering.Color.ToByte(background.R), MuseumAR.Engine.Rendering.Color.ToByte(background.G), MuseumAR.Engine.Rendering.Color.ToByte(background.B)), PngCheck.PixelAt(picture, 10, 10));
        var scan = Assert.Single(f.OfType<MediaScanEvent>());
        Assert.Equal(new[] { "/mnt/sdcard/Pictures/Screenshots/" + name }, scan.Paths);
        Assert.Equal(new SoundEvent("shutter"), Assert.Single(f.OfType<SoundEvent>()));
        Assert.Equal(new[] { "clicked screenshot btn", "screenshot over" }, f.LogTexts(LogLevel.Info).Where(t => t.Contains("screenshot")).ToArray());
        Assert.Equal((true, true, false), scene.Visible);
        Assert.Null(f.Camera.TargetTexture);
    }

    [Fact]
    public void Two_presses_within_a_second_write_one_file_and_ask_for_two_scans()
    {
        using var f = new CaptureFixture();
        var scene = Build(f);
        scene.Demo.screenshotclick();
        f.Host.RunSeconds(0.5);
        scene.Demo.screenshotclick();

        Assert.Equal(new[] { "image9:5:3.png" }, Directory.GetFiles(scene.Folder).Select(Path.GetFileName).ToArray());
        Assert.Equal(2, f.FileWrites.Count);
        Assert.Equal(2, f.OfType<MediaScanEvent>().Count());
        Assert.All(f.OfType<MediaScanEvent>(), e => Assert.Equal("/mnt/sdcard/Pictures/Screenshots/image9:5:3.png", e.Paths[0]));
    }

    [Fact]
    public void A_missing_screenshots_folder_is_created_with_its_parents()
    {
        using var f = new CaptureFixture();
        var scene = Build(f);
        Assert.False(Directory.Exists(f.Runtime.App.Directories.Folder(AndroidStorage.FolderName)));
        scene.Demo.screenshotclick();
        Assert.True(File.Exists(Path.Combine(scene.Folder, "image9:5:3.png")));
    }

    [Theory]
    [InlineData(FileOperation.Write)]   // caught inside the save: logged to the info log
    [InlineData(FileOperation.Replace)]
    public void A_write_failure_is_logged_restores_the_interface_and_leaves_the_button_usable(FileOperation failing)
    {
        using var f = new CaptureFixture();
        var scene = Build(f);
        Directory.CreateDirectory(scene.Folder);
        f.Runtime.Files.FailNext(failing, ".png", "disk full");
        scene.Demo.screenshotclick();

        Assert.Equal((true, true, false), scene.Visible);
        Assert.Contains(f.LogTexts(LogLevel.Info), t => t.Contains("disk full", StringComparison.Ordinal) && t.Contains("IOException", StringComparison.Ordinal));
        Assert.Contains("screenshot over", f.LogTexts(LogLevel.Info));
        Assert.Empty(f.OfType<MediaScanEvent>());
        Assert.Empty(Directory.GetFiles(scene.Folder));

        f.Host.RunSeconds(1);
        scene.Demo.screenshotclick();
        Assert.Single(Directory.GetFiles(scene.Folder));
        Assert.Single(f.OfType<MediaScanEvent>());
    }

    [Fact]
    public void A_failure_before_the_write_passes_on_but_the_interface_is_restored_first()
    {
        using var f = new CaptureFixture();
        var scene = Build(f);
        f.Runtime.Files.FailNext(FileOperation.CreateDirectory, "Screenshots", "read-only card");
        var e = Assert.Throws<IOException>(scene.Demo.screenshotclick);
        Assert.Equal("read-only card", e.Message);
        Assert.Equal((true, true, false), scene.Visible);
        Assert.Contains("screenshot over", f.LogTexts(LogLevel.Info));
    }

    [Fact]
    public void Without_a_main_camera_the_press_fails_with_the_reason_and_the_interface_is_restored()
    {
        using var f = new CaptureFixture();
        var scene = Build(f);
        f.Camera.SceneObject.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(scene.Demo.screenshotclick);
        Assert.Contains("main camera", e.Message, StringComparison.Ordinal);
        Assert.Equal((true, true, false), scene.Visible);
        Assert.Empty(f.FileWrites);
    }

    [Theory]
    [MemberData(nameof(Platforms.Desktop), MemberType = typeof(Platforms))]
    public void Other_platforms_flash_and_play_the_shutter_but_write_nothing(RuntimePlatform platform)
    {
        using var f = new CaptureFixture(platform);
        var scene = Build(f);
        scene.Demo.screenshotclick();

        Assert.Empty(f.FileWrites);
        Assert.Empty(f.OfType<MediaScanEvent>());
        Assert.Single(f.OfType<SoundEvent>());
        Assert.Equal((true, true, false), scene.Visible);
        f.Host.RunFrames(1);
        Assert.True(scene.Demo.transitioneffect!.FadeAlpha > 0.9f, $"the flash should be lit, its alpha is {scene.Demo.transitioneffect.FadeAlpha}");
    }

    [Fact]
    public void On_ios_the_picture_goes_to_the_persistent_folder_and_to_the_native_save()
    {
        using var f = new CaptureFixture(RuntimePlatform.IPhone);
        var scene = Build(f);
        Directory.CreateDirectory(f.Runtime.App.PersistentDataPath);
        scene.Demo.screenshotclick();

        var path = f.Runtime.App.PersistentDataPath + "/image9:5:3.png";
        PngCheck.AssertRgb8(path, 108, 192);
        Assert.Equal(new[] { path }, IosPhotoHook.Of(f.Runtime).SavedPaths.ToArray());
        Assert.Empty(f.OfType<MediaScanEvent>());
    }

    [Fact]
    public void The_flash_turns_white_at_once_and_fades_out_within_about_a_second()
    {
        using var f = new CaptureFixture(RuntimePlatform.LinuxPlayer);
        var scene = Build(f);
        var flash = scene.Demo.transitioneffect!;
        flash.Color = new MuseumAR.Engine.Rendering.Color(0, 0, 0, 0);
        scene.Demo.screenshotclick();
        Assert.Equal(MuseumAR.Engine.Rendering.Color.White, flash.Color);
        f.Host.RunFrames(2);
        Assert.True(flash.FadeAlpha > 0.9f, $"lit after the press: alpha {flash.FadeAlpha}");
        f.Host.RunSeconds(0.4);
        Assert.InRange(flash.FadeAlpha, 0.2f, 0.8f);
        f.Host.RunSeconds(0.5);
        Assert.Equal(0f, flash.FadeAlpha);
    }

    [Fact]
    public void The_shared_instance_lives_for_the_run_and_a_new_run_gets_a_new_one()
    {
        using var first = new CaptureFixture();
        var instance = SavePhotoManager.Instance;
        Assert.Same(instance, SavePhotoManager.Instance);
        using var second = new CaptureFixture();
        Assert.NotSame(instance, SavePhotoManager.Instance);
    }
}
