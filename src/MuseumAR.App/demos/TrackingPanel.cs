using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SurfaceTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Demos;

/// <summary>
/// The panel of a tracking demo: turns on the gesture controller of the demo object when created,
/// rewrites the status text every frame, steps the session's centre mode on its button and, in the
/// surface scenes, moves the surface tracker's target under a one-finger drag. Each scene's
/// <c>UIController</c> is this panel with its member's data.
/// </summary>
public abstract class TrackingPanel : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The gesture controller on the demo object.</summary>
    public TouchGestureController? TouchControl;

    private readonly StatusText text = new();
    private MotionTrackingCamera? vioCamera;
    private SurfaceTracker? tracker;
    private ImageTargetController? controllerNamecard;

    /// <summary>Makes the panel of a member.</summary>
    protected TrackingPanel(TrackingMember member) => Member = member;

    /// <summary>Which of the four tracking scenes this panel serves, and so its help text and centre-mode rule.</summary>
    public TrackingMember Member { get; }

    /// <summary>Steps the session's centre mode by the member's rule (the centre-mode button).</summary>
    public void SwitchCenterMode()
    {
        if (!Session.IsAlive()) return;
        CenterModeSwitch.Step(Session, Member.Rule, controllerNamecard);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive())
        {
            if (Member.Surface) tracker = Session!.GetComponentInChildren<SurfaceTracker>();
            else vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
        }
        if (Member.ImageTarget) controllerNamecard = DemoObjects.ActiveNamed(Runtime, "ImageTarget")?.GetComponent<ImageTargetController>();
        Member.Switches.TurnOn(TouchControl);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
        if (Member.Surface) SurfaceDrag.Frame(Runtime, tracker, Session);
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        if (!Member.Surface)
        {
            StatusLines.DeviceType(text, vioCamera);
            StatusLines.TrackingStatus(text, Session);
        }
        StatusLines.CenterMode(text, Session);
        StatusLines.GestureHelp(text, Member.HelpLines);
        return text.Finish();
    }
}
