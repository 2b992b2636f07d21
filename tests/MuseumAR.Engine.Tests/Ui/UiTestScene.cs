using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

/// <summary>A fresh runtime with one canvas, and small builders for interface objects placed by pixel rectangles.</summary>
public sealed class UiTestScene : IDisposable
{
    private readonly TempDataDirectory temp = new("museumar-tests");

    public UiTestScene(int width = 1080, int height = 1920, RuntimePlatform platform = RuntimePlatform.Android)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = temp.Path,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = platform,
            Now = new DateTime(2024, 5, 1, 10, 0, 0),
        }, new SceneRegistry());
        Host = new HeadlessHost(Runtime);
        CanvasObject = Runtime.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>An object under the parent whose rectangle is the given one, in the parent's units, from its lower-left corner.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name);
        o.Transform.SetParent((parent ?? CanvasObject).Transform, keepWorldPlacement: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = Box(name, x, y, w, h, parent).AddComponent<Image>();
        return image;
    }

    /// <summary>A button with an image, its colour block fading at once so tints show in the same frame.</summary>
    public Button ButtonBox(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = ImageBox(name, x, y, w, h, parent);
        var button = image.SceneObject.AddComponent<Button>();
        var colors = button.Colors;
        colors.FadeDuration = 0;
        button.Colors = colors;
        return button;
    }

    // ---- pointers: a tap is down in one frame, up in the next

    public void FingerDown(int id, float x, float y) { Runtime.Input.FeedFinger(id, true, new Vector2(x, y)); Frame(); }
    public void FingerMove(int id, float x, float y) { Runtime.Input.FeedFinger(id, true, new Vector2(x, y)); Frame(); }
    public void FingerUp(int id, float x, float y) { Runtime.Input.FeedFinger(id, false, new Vector2(x, y)); Frame(); }
    public void Tap(float x, float y) { FingerDown(0, x, y); FingerUp(0, x, y); }

    public void MouseAt(float x, float y) { Runtime.Input.FeedMousePosition(new Vector2(x, y)); Frame(); }
    public void MouseDown(float x, float y) { Runtime.Input.FeedMousePosition(new Vector2(x, y)); Runtime.Input.FeedMouseButton(0, true); Frame(); }
    public void MouseUp(float x, float y) { Runtime.Input.FeedMousePosition(new Vector2(x, y)); Runtime.Input.FeedMouseButton(0, false); Frame(); }

    public List<UiDrawCommand> Draw()
    {
        var list = new List<UiDrawCommand>();
        Runtime.Ui.CollectDrawCommands(list);
        return list;
    }

    public static void AssertColor(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected colour {expected}, got {actual}");
    }

    public void Dispose()
    {
        temp.Dispose();
    }
}
