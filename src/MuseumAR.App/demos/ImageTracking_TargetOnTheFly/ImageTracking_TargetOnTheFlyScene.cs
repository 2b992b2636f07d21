using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "ImageTracking_TargetOnTheFly": a frame "TargetFrame" drawn in the middle of
/// the screen; "Make Target" makes an image target of the camera image's patch inside it (refused
/// with a popup when the patch is too plain to follow), tracked from then on like a painting, with
/// content and a name tag of its own; "Clear" removes the targets made.
/// </summary>
public static class ImageTracking_TargetOnTheFlyScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Targets Made on the Fly";

    /// <summary>Side of the frame in screen pixels, on the phone's 1080-pixel-wide screen.</summary>
    public const float FrameSide = 600f;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var tracker = TargetScenery.ImageTracker(session);
        var canvas = DemoScenery.Canvas(rt);

        // The frame: four bright bars round a square a little below the middle, clear of the panel.
        var frame = UiBuilder.At(canvas.Transform, "TargetFrame", new Vector2(0.5f, 0.44f), Vector2.Zero, new Vector2(FrameSide, FrameSide));
        var white = new Color(1f, 1f, 1f, 0.9f);
        const float bar = 8f;
        UiBuilder.Background(UiBuilder.Box(frame.Transform, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -bar), Vector2.Zero), white, hitTestable: false);
        UiBuilder.Background(UiBuilder.Box(frame.Transform, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, bar)), white, hitTestable: false);
        UiBuilder.Background(UiBuilder.Box(frame.Transform, "Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(bar, 0)), white, hitTestable: false);
        UiBuilder.Background(UiBuilder.Box(frame.Transform, "Right", new Vector2(1, 0), Vector2.One, new Vector2(-bar, 0), Vector2.Zero), white, hitTestable: false);

        var panel = rt.CreateObject("UIController").AddComponent<ImageTracking_TargetOnTheFly.UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 9);
        panel.Session = session;
        panel.Tracker = tracker;
        panel.Frame = UiBuilder.RectOf(frame);
        panel.Canvas = canvas;
        DemoScenery.BottomButton(canvas, "MakeTarget", "Make Target", 0, 2).OnClick.AddListener(panel.MakeTarget);
        DemoScenery.BottomButton(canvas, "ClearTargets", "Clear", 1, 2).OnClick.AddListener(panel.ClearTargets);
    }
}
