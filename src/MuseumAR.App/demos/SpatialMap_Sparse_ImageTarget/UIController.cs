using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.App.Scenes;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace SpatialMap_Sparse_ImageTarget;

/// <summary>
/// A sparse map built together with an image target. While the map builds, the first find of the
/// hall's painting places content on it (a frame round the picture and a plaque under it), and the
/// content is then kept in the map's frame: a child of the builder's controller. Save Map hosts the
/// map with it; then a new AR session localizes against the hosted map, without the image target,
/// and the content comes back where it was, with the painting out of view. The status text is
/// rebuilt every frame; the steps are told in the message popup.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>The name the map is hosted under.</summary>
    public const string MapName = "Painting and its plaque";

    /// <summary>Told when the content is placed on the painting.</summary>
    public const string PlacedMessage = "The frame and the plaque are placed on the painting: walk on to map more of the hall, then save the map";

    /// <summary>Told while the map is hosted.</summary>
    public const string SavingMessage = "Saving the map…";

    /// <summary>Told when the map is hosted and the search for it begins.</summary>
    public const string SavedMessage = "Map saved: look around the hall, away from the painting, to find the map again";

    /// <summary>Told, before the reason, when hosting failed.</summary>
    public const string FailedMessage = "Fail to save the map: ";

    /// <summary>Told when the map is found again.</summary>
    public const string FoundMessage = "Found the map: the frame and the plaque are back on the painting";

    /// <summary>Fewest points a map is saved with.</summary>
    public const int MinPoints = 20;

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session while the map is built; a new one replaces it to find the map again.</summary>
    public ArSession? Session;

    /// <summary>The builder's controller: the map being built, and the content's parent.</summary>
    public MapController? Map;

    /// <summary>The hall's image target.</summary>
    public ImageTargetController? Target;

    /// <summary>The content: a frame and a plaque, kept hidden until the painting is found.</summary>
    public SceneObject? Content;

    /// <summary>Save Map: interactable once the content is placed and the map has enough points.</summary>
    public Button? SaveButton;

    /// <summary>The Save Map button's label: once the map is saved it says so, so a button that stays greyed out reads as done, not as broken.</summary>
    public Label? SaveLabel;

    /// <summary>The Save Map button's label while the map builds.</summary>
    public const string SaveText = "Save Map";

    /// <summary>Its label while the map is hosted.</summary>
    public const string SavingText = "Saving…";

    /// <summary>Its label once the map is saved: the hint above it says how to find the content again.</summary>
    public const string SavedText = "Map Saved";

    /// <summary>The hint that says where the painting hangs; once the map is saved it says what to do instead.</summary>
    public TargetHint? Hint;

    /// <summary>The hint while the saved map is looked for.</summary>
    public const string FindingHint = "Look around the hall, away from the painting, to find the map";

    /// <summary>The hint once the map is found.</summary>
    public const string FoundHint = "The frame and the plaque are back, found through the map alone";

    // The session that looks for the saved map: as the scene's, with a worker that localizes until it succeeds.
    private static readonly Template FindingSession = new("ARSession", root =>
    {
        root.AddComponent<ArSession>();
        DemoScenery.Child(root, "WorldRoot").AddComponent<WorldRootController>();
        DemoScenery.Child(root, "MotionTrackingCamera").AddComponent<MotionTrackingCamera>();
        DemoScenery.Child(root, "SparseMapWorker").AddComponent<SparseMapWorker>().LocalizerConfig.LocalizationMode = LocalizationMode.UntilSuccess;
    });

    private static readonly string[] BuildHelp = { "Place the Content: Look at the Painting", "Map the Hall: Walk and Look Around" };
    private static readonly string[] FindHelp = { "Find the Map: Look Around, Away from the Painting" };

    private readonly StatusText text = new();
    private MotionTrackingCamera? vioCamera;
    private SparseMapWorker? worker;
    private RoadStep phase = RoadStep.Building;
    private bool placed;

    /// <summary>Where the scene is on its road.</summary>
    public RoadStep Step => phase;

    /// <summary>Save Map: hosts the built map with the content in it.</summary>
    public void SaveMap()
    {
        if (!CanSave) return;
        phase = RoadStep.Saving;
        Popup.Show(Runtime, SavingMessage, 3);
        Map!.MapHost += OnMapHost;
        Map.Host(MapName, null);
    }

    /// <inheritdoc />
    protected override void OnCreated() => FindSessionParts();

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Target.IsAlive()) Target.TargetFound += OnTargetFound;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Target.IsAlive()) Target.TargetFound -= OnTargetFound;
        if (Map.IsAlive())
        {
            Map.MapHost -= OnMapHost;
            Map.Localized -= OnLocalized;
            Map.StopLocalized -= OnStopLocalized;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (SaveButton.IsAlive()) SaveButton.Interactable = CanSave;
        if (SaveLabel.IsAlive())
        {
            var label = phase switch { RoadStep.Building => SaveText, RoadStep.Saving => SavingText, _ => SavedText };
            if (SaveLabel.Text != label) SaveLabel.Text = label;
        }
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    private bool CanSave => phase == RoadStep.Building && placed && Map.IsAlive() && Map.PointCloud.Count > MinPoints;

    private void FindSessionParts()
    {
        if (!Session.IsAlive()) return;
        vioCamera = Session.GetComponentInChildren<MotionTrackingCamera>();
        worker = Session.GetComponentInChildren<SparseMapWorker>();
    }

    // The first find places the content on the painting, then keeps it in the map's frame.
    private void OnTargetFound()
    {
        if (phase != RoadStep.Building || placed || !Content.IsAlive() || !Map.IsAlive() || Target?.Target is not { } image) return;
        placed = true;
        PaintingContent.Fit(Content, image);
        Content.Transform.SetPositionAndRotation(Target.Transform.Position, Target.Transform.Rotation);
        Content.Transform.SetParent(Map.Transform, keepWorldPlacement: true);
        Content.SetActive(true);
        Popup.Show(Runtime, PlacedMessage, 3);
    }

    private void OnMapHost(MapInfo info, bool ok, string error)
    {
        if (Map.IsAlive()) Map.MapHost -= OnMapHost;
        if (!ok)
        {
            phase = RoadStep.Building;
            Runtime.Log.Warning($"Saving the map with its content failed: {error}");
            Popup.Show(Runtime, FailedMessage + error, 5);
            return;
        }
        Popup.Show(Runtime, SavedMessage, 5);
        FindAgain(info);
    }

    // A new session, as after leaving and coming back: its coordinates are its own, and only the map
    // can bring the content back. The image target takes no part.
    private void FindAgain(MapInfo info)
    {
        var content = Content!;
        var local = (content.Transform.LocalPosition, content.Transform.LocalRotation);
        content.Transform.SetParent(null, keepWorldPlacement: false);
        content.SetActive(false);
        if (Target.IsAlive()) Target.SceneObject.SetActive(false);
        if (Map.IsAlive()) Runtime.Destroy(Map.SceneObject);
        if (Session.IsAlive()) Runtime.Destroy(Session.SceneObject);

        Session = Runtime.Instantiate(FindingSession).GetComponent<ArSession>();
        var newWorker = Session!.GetComponentInChildren<SparseMapWorker>()!;
        FindSessionParts();
        Map = Runtime.CreateObject("MapController").AddComponent<MapController>();
        Map.SourceType = MapSourceType.Manager;
        Map.ManagerSource = info;
        Map.Localized += OnLocalized;
        Map.StopLocalized += OnStopLocalized;
        Map.MapWorker = newWorker;
        content.Transform.SetParent(Map.Transform, keepWorldPlacement: false);
        content.Transform.LocalPosition = local.LocalPosition;
        content.Transform.LocalRotation = local.LocalRotation;
        newWorker.Localizer.StartLocalization();
        phase = RoadStep.Finding;
        ShowHint(FindingHint);
    }

    private void OnLocalized()
    {
        phase = RoadStep.Found;
        if (Content.IsAlive()) Content.SetActive(true);
        ShowHint(FoundHint);
        Popup.Show(Runtime, FoundMessage, 3);
    }

    private void OnStopLocalized()
    {
        phase = RoadStep.Finding;
        if (Content.IsAlive()) Content.SetActive(false);
        ShowHint(FindingHint);
    }

    // The painting's hint has done its part once the map is saved.
    private void ShowHint(string hint)
    {
        if (!Hint.IsAlive()) return;
        Hint.Enabled = false;
        if (Hint.Label.IsAlive()) Hint.Label.Text = hint;
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        StatusLines.SparsePointCount(text, worker);
        StatusLines.Inliers(text, worker);
        var line = text.Line().Append("Image Target: ");
        if (phase is RoadStep.Building or RoadStep.Saving && Target.IsAlive()) line.Append(Target.TargetName).Append(Target.IsTracked ? " (Tracked)" : " (Not Tracked)");
        else line.Append(StatusLines.Missing);
        text.Line().Append("Content: ").Append(phase switch
        {
            RoadStep.Building or RoadStep.Saving => placed ? "On the Painting, in the Map" : "Waiting for the Painting",
            RoadStep.Finding => "Waiting for the Map",
            _ => "Back on the Painting",
        });
        text.Line().Append("Map: ").Append(phase switch
        {
            RoadStep.Building => "Building",
            RoadStep.Saving => "Saving",
            RoadStep.Finding => "Searching",
            _ => "Localized",
        });
        StatusLines.GestureHelp(text, phase is RoadStep.Building or RoadStep.Saving ? BuildHelp : FindHelp);
        return text.Finish();
    }
}
