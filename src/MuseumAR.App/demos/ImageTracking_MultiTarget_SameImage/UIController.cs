using MuseumAR.App.Demos;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace ImageTracking_MultiTarget_SameImage;

/// <summary>
/// The panel of the ImageTracking_MultiTarget_SameImage scene: keeps <see cref="MaxInstances"/>
/// image-target controllers of one target (each follows one copy of its picture, so as many copies
/// as there are controllers are tracked at once), made again when the number changes; rewrites the
/// status text every frame and tells in the popup when a copy is found or lost.
/// </summary>
public sealed class UIController : Component
{
    private static readonly string[] HelpLines =
    {
        "Find the Copies: Point the Camera at the Posters",
        "More at Once: Step Back to See Them All",
    };

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The tracker that follows the copies.</summary>
    public ImageTracker? Tracker;

    /// <summary>The canvas the copies' name tags go on.</summary>
    public SceneObject? Canvas;

    /// <summary>The image target whose picture hangs more than once.</summary>
    public string TargetName = "Poster";

    /// <summary>Most copies followed at once.</summary>
    public int MaxInstances = 3;

    private readonly StatusText text = new();
    private readonly List<ImageTargetController> instances = new();
    private readonly List<SceneObject> tags = new();
    private MotionTrackingCamera? vioCamera;

    /// <summary>The controllers, one for each copy that may be followed, in order.</summary>
    public IReadOnlyList<ImageTargetController> Instances => instances;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive()) vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
        MatchInstances();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (instances.Count != Math.Max(0, MaxInstances)) MatchInstances();
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    // As many controllers as the maximum asks: new ones added at the end, the last ones removed.
    private void MatchInstances()
    {
        if (!Tracker.IsAlive()) return;
        var wanted = Math.Max(0, MaxInstances);
        while (instances.Count > wanted)
        {
            Runtime.Destroy(instances[^1].SceneObject);
            Runtime.Destroy(tags[^1]);
            instances.RemoveAt(instances.Count - 1);
            tags.RemoveAt(tags.Count - 1);
        }
        while (instances.Count < wanted)
        {
            var n = instances.Count + 1;
            var colour = TargetScenery.Colours[(n - 1) % TargetScenery.Colours.Length];
            var controller = TargetScenery.ImageTarget(Runtime, "Instance" + n, TargetName, Tracker!, colour);
            var label = $"{TargetName} #{n}";
            controller.TargetFound += () => TargetMessages.Found(Runtime, label);
            controller.TargetLost += () => TargetMessages.Lost(Runtime, label);
            instances.Add(controller);
            if (Canvas.IsAlive())
                tags.Add(TargetScenery.Tag(Canvas!, "TagInstance" + n, label, controller.GetComponentInChildren<TargetContent>(includeInactive: true)!, colour).SceneObject);
        }
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        text.Line().Append("Image Target: ").Append(instances.Count > 0 && instances[0].Target is { } t ? t.Name : StatusLines.Missing);
        var tracked = 0;
        foreach (var c in instances)
            if (c.IsAlive() && c.IsTracked) tracked++;
        text.Line().Append("Instances Tracked: ").Append(tracked).Append(" of at most ").Append(instances.Count);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }
}
