using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Popup;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace Colouring3D;

/// <summary>
/// The 3D colouring panel: while the camera sees the colouring page, the model standing on it takes
/// its colours from the camera image of the page, every frame (<see cref="PageSampler"/>), so it
/// wears what the visitor coloured, in the light and at the angle the camera sees it; where
/// something stands between the camera and the page, that part keeps the colours last seen. When
/// the page goes out of view the model goes with it and keeps the colours last seen. The status text says whether the page is in view and where the colours come from.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The image target of the hall's colouring page.</summary>
    public ImageTargetController? Page;

    /// <summary>The model standing on the page, shown while the page is tracked.</summary>
    public SceneObject? Model;

    /// <summary>The gesture controller on the model (pinch and twist).</summary>
    public TouchGestureController? TouchControl;

    /// <summary>The texture laid over the model: the page as the camera sees it.</summary>
    public Texture2D? PageTexture;

    private static readonly string[] HelpLines =
    {
        "Colour the Page, then Look at It",
        "Rotate: Two Finger Horizontal Move",
        "Scale: Two Finger Pinch",
    };

    private readonly StatusText text = new();
    private readonly PageSampler sampler = new();
    private bool everSeen;

    /// <summary>True once the model has taken colours from the camera at least once.</summary>
    public bool HasColours => everSeen;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        GestureSwitches.ScaleAndRotate.TurnOn(TouchControl);
        if (Model.IsAlive()) Model.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Page is null) return;
        Page.TargetFound += Found;
        Page.TargetLost += Lost;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Page is null) return;
        Page.TargetFound -= Found;
        Page.TargetLost -= Lost;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // The page's pose was set in this frame's sensing, before the app's components run.
        if (Page.IsAlive() && Page.IsTracked && Session.IsAlive() && PageTexture is not null && sampler.Sample(Session, Page, PageTexture) && sampler.SeenTexels > 0)
            everSeen = true;
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    private void Found()
    {
        if (Model.IsAlive()) Model.SetActive(true);
        MessagePopup.Show(Runtime, "The colouring page is in view: the house takes its colours", 3);
    }

    private void Lost()
    {
        if (Model.IsAlive()) Model.SetActive(false);
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.TrackingStatus(text, Session);
        var page = text.Line().Append("Colouring Page: ");
        if (!Page.IsAlive() || Page.Target is null) page.Append(StatusLines.Missing);
        else page.Append(Page.Target.Name).Append(Page.IsTracked ? " (in view)" : " (not in view)");
        var colours = text.Line().Append("Colours: ");
        colours.Append(Page.IsAlive() && Page.IsTracked && everSeen ? "from the camera" : everSeen ? "as last seen" : StatusLines.Missing);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }
}
