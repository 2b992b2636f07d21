using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace ImageTracking_Targets;

/// <summary>
/// The panel of the ImageTracking_Targets scene: rewrites the status text every frame (motion
/// tracking, how many image targets it looks for, which of them are tracked, then what to do), and
/// tells in the popup each time one of them is found or lost.
/// </summary>
public sealed class UIController : Component
{
    private static readonly string[] HelpLines =
    {
        "Find: Point the Camera at a Painting",
        "Track Several: Keep Them in View",
    };

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The image targets, one for each the place has.</summary>
    public List<ImageTargetController> Targets = new();

    private readonly StatusText text = new();
    private readonly List<(ImageTargetController Target, Action Found, Action Lost)> listening = new();
    private MotionTrackingCamera? vioCamera;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive()) vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
        foreach (var target in Targets) Listen(target);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        foreach (var (target, found, lost) in listening)
        {
            target.TargetFound -= found;
            target.TargetLost -= lost;
        }
        listening.Clear();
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
        text.Line().Append("Image Targets: ").Append(Targets.Count);
        StatusLines.Tracked(text, Targets);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }

    private void Listen(ImageTargetController target)
    {
        void Found() => TargetMessages.Found(Runtime, target.Target?.Name ?? target.TargetName);
        void Lost() => TargetMessages.Lost(Runtime, target.Target?.Name ?? target.TargetName);
        target.TargetFound += Found;
        target.TargetLost += Lost;
        listening.Add((target, Found, Lost));
    }
}
