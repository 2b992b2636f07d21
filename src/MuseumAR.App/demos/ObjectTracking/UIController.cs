using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace ObjectTracking;

/// <summary>
/// The panel of the ObjectTracking scene: rewrites the status text every frame (motion tracking,
/// the object target's name, whether it is tracked and how many of its features the last frame
/// matched, then what to do), names the object on its tag, and tells in the popup when the object
/// is found and lost.
/// </summary>
public sealed class UIController : Component
{
    private static readonly string[] HelpLines =
    {
        "Find: Point the Camera at the Sculpture",
        "Follow: Walk Around It",
    };

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The object target.</summary>
    public ObjectTargetController? Target;

    /// <summary>The tag that names the object over it while it is tracked.</summary>
    public TargetTag? Tag;

    private readonly StatusText text = new();
    private MotionTrackingCamera? vioCamera;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive()) vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
        if (!Target.IsAlive()) return;
        Target!.TargetFound += OnFound;
        Target.TargetLost += OnLost;
        if (Tag.IsAlive() && Target.Target is { } target)
        {
            if (Tag!.GetComponentInChildren<Label>() is { } label) label.Text = target.Name;
            Tag.Offset = new Vector3(0, target.Size.Y, 0);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (!Target.IsAlive()) return;
        Target!.TargetFound -= OnFound;
        Target.TargetLost -= OnLost;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    private string BuildStatus()
    {
        var target = Target.IsAlive() ? Target : null;
        var tracked = target?.IsTracked ?? false;
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        text.Line().Append("Object Target: ").Append(target?.Target?.Name ?? StatusLines.Missing);
        StatusLines.TargetStatus(text, tracked);
        StatusLines.MatchedFeatures(text, tracked, target?.Inliers ?? 0);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }

    private void OnFound()
    {
        if (Target?.Target is { } t) TargetMessages.Found(Runtime, t.Name);
    }

    private void OnLost()
    {
        if (Target?.Target is { } t) TargetMessages.Lost(Runtime, t.Name);
    }
}
