using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.App.Scenes;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace ImageTracking_TargetOnTheFly;

/// <summary>
/// The panel of the ImageTracking_TargetOnTheFly scene: makes an image target of the camera
/// image's patch inside the frame on screen (<see cref="MakeTarget"/>), tracked from then on with
/// content of its own, refused with a popup when the patch has too few features to follow; removes
/// them again (<see cref="ClearTargets"/>); rewrites the status text every frame and tells in the
/// popup when a target made is found or lost.
/// </summary>
public sealed class UIController : Component
{
    private static readonly string[] HelpLines =
    {
        "Make a Target: Frame It, Tap Make Target",
        "Start Again: Tap Clear",
    };

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The tracker that makes and follows the targets.</summary>
    public ImageTracker? Tracker;

    /// <summary>The frame on screen whose patch of the camera image becomes a target.</summary>
    public RectTransform? Frame;

    /// <summary>The canvas the targets' name tags go on.</summary>
    public SceneObject? Canvas;

    /// <summary>How wide a target made is taken to be, in metres: one picture cannot tell its size, and content fits the patch whatever it is.</summary>
    public float TargetWidth = 0.5f;

    /// <summary>Most targets made at a time.</summary>
    public int MaxTargets = 4;

    private readonly StatusText text = new();
    private readonly List<ImageTargetController> made = new();
    private readonly List<SceneObject> tags = new();
    private MotionTrackingCamera? vioCamera;
    private int number;

    /// <summary>The targets made so far, in order.</summary>
    public IReadOnlyList<ImageTargetController> Targets => made;

    /// <summary>Makes a target of the camera image inside the frame (the Make Target button).</summary>
    public void MakeTarget()
    {
        if (!Tracker.IsAlive() || !Frame.IsAlive() || !Session.IsAlive() || Session!.Camera is not { } camera || Session.FrameCameraParameters is not { } parameters) return;
        if (made.Count >= MaxTargets)
        {
            Popup.Show(Runtime, $"At most {MaxTargets} targets at a time: tap Clear to make new ones", 5);
            return;
        }
        // The frame's corners on screen, as pixels of the camera image (whose rows run down).
        var screen = Runtime.Screen;
        var rect = Frame!.Rect;
        var low = CameraImage.ScreenToImage(new Vector2(rect.X / screen.Width, rect.Y / screen.Height), parameters, camera);
        var high = CameraImage.ScreenToImage(new Vector2((rect.X + rect.Width) / screen.Width, (rect.Y + rect.Height) / screen.Height), parameters, camera);
        int x = (int)MathF.Round(low.X), y = (int)MathF.Round(high.Y);
        int w = (int)MathF.Round(high.X - low.X), h = (int)MathF.Round(low.Y - high.Y);
        var name = $"Target {number + 1}";
        var result = Tracker!.MakeTarget(name, x, y, w, h, TargetWidth);
        if (result.Target is not { } target)
        {
            Popup.Show(Runtime, $"Too few features in the frame to track: {result.Features} of the {result.Needed} a target needs. Frame something with more detail.", 5);
            return;
        }
        number++;
        var colour = TargetScenery.Colours[(number - 1) % TargetScenery.Colours.Length];
        var controller = TargetScenery.ImageTarget(Runtime, "MadeTarget" + number, name, Tracker, colour, made: target);
        controller.TargetFound += () => TargetMessages.Found(Runtime, name);
        controller.TargetLost += () => TargetMessages.Lost(Runtime, name);
        made.Add(controller);
        if (Canvas.IsAlive())
            tags.Add(TargetScenery.Tag(Canvas!, "TagMadeTarget" + number, name, controller.GetComponentInChildren<TargetContent>(includeInactive: true)!, colour).SceneObject);
        Popup.Show(Runtime, $"{name} made from the frame ({result.Features} features): it is tracked from now on", 3);
    }

    /// <summary>Removes every target made (the Clear button).</summary>
    public void ClearTargets()
    {
        foreach (var c in made)
            if (c.IsAlive()) Runtime.Destroy(c.SceneObject);
        foreach (var t in tags)
            if (t.IsAlive()) Runtime.Destroy(t);
        made.Clear();
        tags.Clear();
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive()) vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        text.Line().Append("Targets Made: ").Append(made.Count);
        StatusLines.Tracked(text, made);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }
}
