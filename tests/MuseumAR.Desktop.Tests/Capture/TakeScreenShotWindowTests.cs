using MuseumAR.App;
using MuseumAR.App.Scenes;
using MuseumAR.Desktop.Tests.Window;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Capture;

/// <summary>The share-with-banner capture and the gallery photo in the window: what each picture shows against what the screen shows right after.</summary>
[Collection(WindowCollection.Name)]
public sealed class TakeScreenShotWindowTests : WindowRunTests
{
    private static ImageResult Decode(string path) => PngPixels.Decode(path, ColorComponents.RedGreenBlue);

    private static (int R, int G, int B) PixelAt(ImageResult image, int x, int y) => PngPixels.PixelAt(image, x, y);

    private static bool Near(Color expected, (int R, int G, int B) actual) =>
        Math.Abs(Color.ToByte(expected.R) - actual.R) <= 3 && Math.Abs(Color.ToByte(expected.G) - actual.G) <= 3 && Math.Abs(Color.ToByte(expected.B) - actual.B) <= 3;

    private static (string What, int X, int Y, Color Colour) CornerOf(EngineRuntime rt, string name)
    {
        var obj = rt.AllObjects().Single(o => o.Name == name);
        var rect = obj.GetComponent<RectTransform>()!.Rect;
        // Near the lower-left corner, clear of any label.
        return (name, (int)rect.X + 10, (int)rect.Y + 10, obj.GetComponent<Image>()!.DrawnColor);
    }

    [DisplayFact]
    public void The_shared_picture_has_the_banner_and_not_the_buttons_and_the_screen_right_after_has_them_swapped_back() =>
        PictureHasTheBannerAndNotTheButtons(runtime =>
        {
            runtime.AllObjects().Single(o => o.Name == "TakeScreenShot").GetComponent<TakeScreenShot>()!.StartShare();
            return Path.Combine(runtime.App.TemporaryCachePath, "Pandrel_share.png");
        });

    [DisplayFact]
    public void The_gallery_photo_has_the_banner_and_not_the_buttons_and_the_screen_right_after_has_them_swapped_back() =>
        PictureHasTheBannerAndNotTheButtons(runtime =>
        {
            runtime.AllObjects().Single(o => o.Name == "Demo").GetComponent<Demo>()!.screenshotclick();
            var folder = Path.Combine(runtime.App.Directories.Folder(MuseumAR.Device.Storage.AndroidStorage.FolderName), "Pictures", "Screenshots");
            return Assert.Single(Directory.GetFiles(folder, "*.png"));
        });

    private void PictureHasTheBannerAndNotTheButtons(Func<EngineRuntime, string> capture)
    {
        var settings = Settings("Capture");
        settings = settings with { Engine = settings.Engine with { Platform = MuseumAR.Engine.Platform.RuntimePlatform.Android } };
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 10; i++) host.RunFrame(feedInput: false);

        var share = CornerOf(runtime, "Share");              // a button of Apagar
        var torchOn = CornerOf(runtime, "openFlashBtn");     // a button of Apagar2
        var banner = runtime.AllObjects().Single(o => o.Name == "Banner");
        banner.SetActive(true);
        host.RunFrame(feedInput: false);                     // lay the banner out to find its place
        var bannerSpot = CornerOf(runtime, "Banner");
        banner.SetActive(false);
        host.RunFrame(feedInput: false);
        Assert.Equal(CaptureScene.BannerColor, bannerSpot.Colour);

        var path = capture(runtime);
        host.RunFrame(feedInput: false);
        var captured = Decode(path);
        Assert.Equal((1080, 1920), (captured.Width, captured.Height));

        for (var i = 0; i < 60; i++) host.RunFrame(feedInput: false); // a second on: a photo's flash has faded
        runtime.Rendering.CaptureScreenshot("after.png");
        host.RunFrame(feedInput: false);
        var after = Decode(Path.Combine(runtime.App.PersistentDataPath, "after.png"));

        foreach (var spot in new[] { share, torchOn })
        {
            var inPicture = PixelAt(captured, spot.X, spot.Y);
            var onScreen = PixelAt(after, spot.X, spot.Y);
            Assert.False(Near(spot.Colour, inPicture), $"{spot.What} should be absent from the picture at ({spot.X}, {spot.Y}), found its colour {inPicture}");
            Assert.True(Near(spot.Colour, onScreen), $"{spot.What} should be back on screen at ({spot.X}, {spot.Y}): expected {spot.Colour}, found {onScreen}");
        }
        var bannerInPicture = PixelAt(captured, bannerSpot.X, bannerSpot.Y);
        var bannerOnScreen = PixelAt(after, bannerSpot.X, bannerSpot.Y);
        Assert.True(Near(CaptureScene.BannerColor, bannerInPicture), $"the banner should be in the picture at ({bannerSpot.X}, {bannerSpot.Y}), found {bannerInPicture}");
        Assert.False(Near(CaptureScene.BannerColor, bannerOnScreen), $"the banner should be gone from the screen at ({bannerSpot.X}, {bannerSpot.Y}), found its colour {bannerOnScreen}");
    }
}
