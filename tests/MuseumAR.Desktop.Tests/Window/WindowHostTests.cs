using System.Numerics;
using MuseumAR.App;
using MuseumAR.App.Scenes;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : WindowRunTests
{
    private HostSettings Settings(int screenWidth = 1080, int screenHeight = 1920)
    {
        var settings = Settings("Demo");
        return settings with { Engine = settings.Engine with { ScreenWidth = screenWidth, ScreenHeight = screenHeight } };
    }

    private static ImageResult Decode(string path) => PngPixels.Decode(path, ColorComponents.RedGreenBlueAlpha);

    private static (byte R, byte G, byte B) PixelAt(ImageResult image, int x, int y) => PngPixels.PixelAt(image, x, y);

    private static void AssertColor(Color expected, (byte R, byte G, byte B) actual, string where)
    {
        var e = (Color.ToByte(expected.R), Color.ToByte(expected.G), Color.ToByte(expected.B));
        Assert.True(Math.Abs(e.Item1 - actual.R) <= 3 && Math.Abs(e.Item2 - actual.G) <= 3 && Math.Abs(e.Item3 - actual.B) <= 3,
            $"expected {e} at {where}, found {actual}");
    }

    [DisplayFact]
    public void The_demo_scene_captures_at_screen_size_with_its_interface_where_the_layout_put_it()
    {
        var settings = Settings();
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 30; i++) host.RunFrame(feedInput: false);

        runtime.Rendering.CaptureScreenshot("demo.png");
        host.RunFrame(feedInput: false);

        var captured = Path.Combine(runtime.App.PersistentDataPath, "demo.png");
        // The README's screenshot is this very capture: MUSEUMAR_DEMO_PNG=docs/demo.png keeps a copy.
        if (Environment.GetEnvironmentVariable("MUSEUMAR_DEMO_PNG") is { Length: > 0 } keep) File.Copy(captured, keep, overwrite: true);
        var image = Decode(captured);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 97) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 20, $"the capture looks blank: {colours.Count} colours");

        var faster = runtime.AllObjects().Single(o => o.Name == "Faster");
        var rect = faster.GetComponent<RectTransform>()!.Rect;
        var image0 = faster.GetComponent<Image>()!;
        Assert.Equal(DemoScene.FasterButtonColor, image0.Color);
        // Near the button's lower-left corner, clear of its label.
        AssertColor(image0.DrawnColor, PixelAt(image, (int)rect.X + 12, (int)rect.Y + 12), $"the Faster button's corner ({rect.X + 12}, {rect.Y + 12})");

        var cell = runtime.AllObjects().Single(o => o.Name == "Cell1");
        var cellRect = cell.GetComponent<RectTransform>()!.Rect;
        AssertColor(cell.GetComponent<Image>()!.DrawnColor, PixelAt(image, (int)cellRect.X + 8, (int)cellRect.YMax - 8), "the top-left corner of Cell1");
    }

    [DisplayFact]
    public void Greyed_out_Edit_and_Preview_are_drawn_in_their_colour_blocks_disabled_colour_and_the_recycle_bins_question_is_opaque()
    {
        var settings = Settings("SparseSpatialMap");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 10; i++) host.RunFrame(feedInput: false);
        runtime.Rendering.CaptureScreenshot("editor.png");
        host.RunFrame(feedInput: false);
        var image = Decode(Path.Combine(runtime.App.PersistentDataPath, "editor.png"));

        foreach (var name in new[] { "Edit", "Preview" })
        {
            var button = runtime.AllObjects().Single(o => o.Name == name).GetComponent<Button>()!;
            Assert.False(button.Interactable);
            var rect = button.RectTransform.Rect;
            // Just above the button is the bar it stands on; on the button, the disabled colour over the bar.
            var bar = PixelAt(image, (int)rect.X + 12, (int)rect.YMax + 10);
            var disabled = button.Colors.Disabled;
            byte Over(float c, byte under) => (byte)MathF.Round(Color.ToByte(c) * disabled.A + under * (1 - disabled.A));
            AssertColor(Color.FromBytes(Over(disabled.R, bar.R), Over(disabled.G, bar.G), Over(disabled.B, bar.B)),
                PixelAt(image, (int)rect.X + 12, (int)rect.Y + 12), $"the greyed-out {name}'s corner");
        }

        // Nothing of the list shows through the question's box: with the list's hint behind it or without, the box looks the same.
        runtime.AllObjects().Single(o => o.Name == "RecycleBin").GetComponent<Button>()!.OnClick.Invoke();
        ImageResult Question(string name)
        {
            for (var i = 0; i < 3; i++) host.RunFrame(feedInput: false);
            runtime.Rendering.CaptureScreenshot(name);
            host.RunFrame(feedInput: false);
            return Decode(Path.Combine(runtime.App.PersistentDataPath, name));
        }
        var withHint = Question("with-hint.png");
        var hint = runtime.AllObjects().Single(o => o.Name == "EmptyHint");
        var box = runtime.AllObjects().Single(o => o.Name == "ClearBox").GetComponent<RectTransform>()!.Rect;
        var hintMiddle = hint.GetComponent<RectTransform>()!.Rect.Center.Y;
        Assert.True(hintMiddle > box.Y && hintMiddle < box.YMax, "the list's hint is not behind the question's box");
        hint.SetActive(false);
        var withoutHint = Question("without-hint.png");
        var differing = 0;
        for (var y = (int)box.Y + 4; y < (int)box.YMax - 4; y++)
            for (var x = (int)box.X + 4; x < (int)box.XMax - 4; x++)
                if (PixelAt(withHint, x, y) != PixelAt(withoutHint, x, y)) differing++;
        Assert.True(differing == 0, $"the list's hint shows through the question's box in {differing} pixels");
    }

    [DisplayFact]
    public void A_mirrored_camera_capture_is_the_left_right_mirror_of_the_plain_one()
    {
        var settings = Settings(216, 384);
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        host.RunFrame(feedInput: false);
        var camera = runtime.MainCamera!;
        // Something red left of the middle, close to the camera, so the image is not symmetric.
        var marker = runtime.CreateObject("Marker");
        marker.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Color = new Color(1, 0, 0);
        markerRenderer.Lit = false;
        marker.Transform.Position = camera.Transform.TransformPoint(new Vector3(-0.25f, 0, -1.5f));
        marker.Transform.LocalScale = new Vector3(0.1f);
        var plain = camera.SceneObject.AddComponent<CameraCapture>();
        var mirrored = camera.SceneObject.AddComponent<CameraCapture>();
        mirrored.Mirror = true;

        host.RunFrame(feedInput: false);

        Assert.NotNull(plain.Picture);
        Assert.NotNull(mirrored.Picture);
        var (w, h) = (plain.Picture!.Width, plain.Picture.Height);
        Assert.Equal((216, 384), (w, h));
        var markerScreen = camera.WorldToScreenPoint(marker.Transform.Position);
        int mx = (int)markerScreen.X, my = (int)markerScreen.Y;
        AssertColor(new Color(1, 0, 0), Bytes(plain.Picture.GetPixel(mx, my)), $"the marker in the plain capture ({mx}, {my})");
        AssertColor(new Color(1, 0, 0), Bytes(mirrored.Picture!.GetPixel(w - 1 - mx, my)), "the marker's mirror place");
        Assert.NotEqual(Bytes(plain.Picture.GetPixel(w - 1 - mx, my)), Bytes(plain.Picture.GetPixel(mx, my)));
        var mismatches = 0;
        for (var y = 0; y < h; y += 7)
            for (var x = 0; x < w; x += 5)
                if (Distance(plain.Picture.GetPixel(x, y), mirrored.Picture.GetPixel(w - 1 - x, y)) > 0.05f) mismatches++;
        Assert.True(mismatches < 20, $"{mismatches} sampled pixels differ from their mirror");
    }

    private static (byte, byte, byte) Bytes(Color c) => (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>A one-frame capture of the camera image, as the create view's snapshot does it.</summary>
    private sealed class CameraCapture : Component, IAfterRenderHook
    {
        public bool Mirror;
        public Texture2D? Picture;

        public void OnAfterRender(RenderTexture source, RenderTexture? destination)
        {
            Runtime.Rendering.Blit(source, destination);
            var (w, h) = (Runtime.Screen.Width, Runtime.Screen.Height);
            var target = new RenderTexture(w, h, 0);
            if (Mirror) Runtime.Rendering.Blit(source, target, new Material(Runtime.Rendering.LoadMaterial("Sample_MirrorTexture")!));
            else Runtime.Rendering.Blit(source, target);
            Runtime.Rendering.ActiveTarget = target;
            Picture = new Texture2D(w, h, TextureFormat.Rgb24);
            Runtime.Rendering.ReadPixels(Picture, new Rect(0, 0, w, h), 0, 0);
            Picture.Apply();
            Runtime.Rendering.ActiveTarget = null;
            Runtime.Destroy(target);
            Runtime.Destroy(this);
        }
    }
}
