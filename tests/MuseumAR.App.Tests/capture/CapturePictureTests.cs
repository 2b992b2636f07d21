using MuseumAR.App.Scenes;
using MuseumAR.Device.Storage;
using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.App.Tests.Capture;

/// <summary>
/// The capture scene's two pictures headless, as the window makes them: sharing with the banner
/// (a read of the screen) and saving a photo (the main camera rendered into a texture) both show
/// the banner and neither shows the buttons, and the screen right after has them swapped back.
/// </summary>
public sealed class CapturePictureTests : IDisposable
{
    private readonly TempDataDirectory data = new();
    private readonly EngineRuntime runtime;
    private readonly HeadlessHost host;

    public CapturePictureTests()
    {
        runtime = MuseumApp.Create(new EngineOptions { DataDirectory = data.Path, FirstScene = "Capture", Platform = RuntimePlatform.Android, Now = new DateTime(2024, 5, 18, 9, 5, 3) });
        host = new HeadlessHost(runtime);
        host.RunFrames(10);
    }

    public void Dispose() => data.Dispose();

    public static TheoryData<string> Captures() => new() { "share with banner", "save photo" };

    private (string What, int X, int Y, Color Colour) CornerOf(string name)
    {
        var obj = runtime.AllObjects().Single(o => o.Name == name);
        var rect = obj.GetComponent<RectTransform>()!.Rect;
        return (name, (int)rect.X + 10, (int)rect.Y + 10, obj.GetComponent<Image>()!.DrawnColor); // near a corner, clear of any label
    }

    private static bool Near(Color expected, (byte R, byte G, byte B) found) =>
        Math.Abs(Color.ToByte(expected.R) - found.R) <= 3 && Math.Abs(Color.ToByte(expected.G) - found.G) <= 3 && Math.Abs(Color.ToByte(expected.B) - found.B) <= 3;

    [Theory]
    [MemberData(nameof(Captures))]
    public void The_picture_has_the_banner_and_not_the_buttons_and_the_screen_right_after_has_them_swapped_back(string capture)
    {
        var share = CornerOf("Share");          // a button of Apagar
        var torchOn = CornerOf("openFlashBtn"); // a button of Apagar2
        var banner = runtime.AllObjects().Single(o => o.Name == "Banner");
        banner.SetActive(true);
        host.RunFrames(1); // lays the banner out, to find its place
        var bannerSpot = CornerOf("Banner");
        banner.SetActive(false);
        host.RunFrames(1);

        string path;
        if (capture == "share with banner")
        {
            runtime.AllObjects().Single(o => o.Name == "TakeScreenShot").GetComponent<TakeScreenShot>()!.StartShare();
            host.RunFrames(1);
            path = Path.Combine(runtime.App.TemporaryCachePath, TakeScreenShot.FileName);
        }
        else
        {
            runtime.AllObjects().Single(o => o.Name == "Demo").GetComponent<Demo>()!.screenshotclick();
            path = Path.Combine(runtime.App.Directories.Folder(AndroidStorage.FolderName), "Pictures", "Screenshots", "image9:5:3.png");
        }
        var picture = PngCheck.AssertRgb8(path, runtime.Screen.Width, runtime.Screen.Height);
        host.RunFrames(60); // a second on: the photo's flash has faded
        var after = runtime.Rendering.ReadScreen();

        foreach (var spot in new[] { share, torchOn })
        {
            var inPicture = PngCheck.PixelAt(picture, spot.X, spot.Y);
            var onScreen = after.GetPixel(spot.X, spot.Y);
            Assert.False(Near(spot.Colour, inPicture), $"{capture}: {spot.What} should be absent from the picture at ({spot.X}, {spot.Y}), found its colour {inPicture}");
            Assert.True(Near(spot.Colour, (Color.ToByte(onScreen.R), Color.ToByte(onScreen.G), Color.ToByte(onScreen.B))),
                $"{capture}: {spot.What} should be back on screen at ({spot.X}, {spot.Y}): expected {spot.Colour}, found {onScreen}");
        }
        var bannerInPicture = PngCheck.PixelAt(picture, bannerSpot.X, bannerSpot.Y);
        var bannerOnScreen = after.GetPixel(bannerSpot.X, bannerSpot.Y);
        Assert.True(Near(CaptureScene.BannerColor, bannerInPicture), $"{capture}: the banner should be in the picture at ({bannerSpot.X}, {bannerSpot.Y}), found {bannerInPicture}");
        Assert.False(Near(CaptureScene.BannerColor, (Color.ToByte(bannerOnScreen.R), Color.ToByte(bannerOnScreen.G), Color.ToByte(bannerOnScreen.B))),
            $"{capture}: the banner should be gone from the screen at ({bannerSpot.X}, {bannerSpot.Y}), found {bannerOnScreen}");
    }

    [Fact]
    public void The_photo_shows_the_hall_the_camera_sees_under_the_interface()
    {
        runtime.AllObjects().Single(o => o.Name == "Demo").GetComponent<Demo>()!.screenshotclick();
        var path = Path.Combine(runtime.App.Directories.Folder(AndroidStorage.FolderName), "Pictures", "Screenshots", "image9:5:3.png");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        // Half way up the screen, between the panels: the hall's far wall and its paintings, in more than a few colours.
        var colours = new HashSet<int>();
        for (var x = 0; x < image.Width; x += 4)
        {
            var (r, g, b) = PngCheck.PixelAt(image, x, image.Height / 2);
            colours.Add(r >> 4 << 8 | g >> 4 << 4 | b >> 4);
        }
        Assert.True(colours.Count >= 4, $"the photo's middle row should show the hall, found only {colours.Count} colours");
    }
}
