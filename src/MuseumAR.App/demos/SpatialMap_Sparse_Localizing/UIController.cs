using MuseumAR.App.Demos;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace SpatialMap_Sparse_Localizing;

/// <summary>
/// The fixed-map demo's panel: the map shipped with the app for the hall being played loads into its
/// controller, the worker localizes against it as soon as the camera sees enough of it, and the
/// markers placed in the map's frame then stand at the hall's exhibits. In a hall no shipped map
/// fits, nothing is searched for: the status and the popup say there is no map of this hall and
/// which halls have one. The status text is rebuilt every frame; the map's load, its failure and the
/// localization are told in the message popup; a switch shows or hides the map's points.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Told when the map has loaded.</summary>
    public const string LoadedMessage = "The hall's map is loaded: look at the paintings and sculptures to find it";

    /// <summary>Told when the map is found.</summary>
    public const string LocalizedMessage = "Found the hall: the markers stand at its paintings and sculptures";

    /// <summary>Told, before the reason, when the map could not be loaded.</summary>
    public const string FailedMessage = "The hall's map could not be loaded: ";

    /// <summary>Told, before the halls that have a map, when no shipped map fits the hall being played.</summary>
    public const string NoMapMessage = "No map of this hall ships with the app, so it cannot be found: maps ship for ";

    /// <summary>The status's map line in a hall no shipped map fits.</summary>
    public const string NoMapLine = "None for This Hall";

    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The controller of the shipped map.</summary>
    public MapController? Map;

    /// <summary>The content in the map's frame (a child of <see cref="Map"/>), shown while the map is localized.</summary>
    public SceneObject? Content;

    /// <summary>The shipped map of the hall being played, or null when no shipped map fits it.</summary>
    public ShippedMap? Shipped;

    private static readonly string[] HelpLines = { "Find the Map: Look at the Paintings and Sculptures" };

    // Without a map there is nothing to look for: the help says where there is one.
    private static readonly string[] NoMapHelpLines = { "Find a Map: Play the Built-in Hall or the Gallery" };

    private readonly StatusText text = new();
    private MotionTrackingCamera? vioCamera;
    private SparseMapWorker? worker;
    private bool loaded;

    /// <summary>The points switch: shows or hides the map's point cloud.</summary>
    public void ShowPointCloud(bool show)
    {
        if (Map.IsAlive()) Map.ShowPointCloud = show;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (!Session.IsAlive()) return;
        vioCamera = Session.GetComponentInChildren<MotionTrackingCamera>();
        worker = Session.GetComponentInChildren<SparseMapWorker>();
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Content.IsAlive()) Content.SetActive(false);
        if (!Map.IsAlive()) return;
        Map.MapLoad += OnMapLoad;
        Map.Localized += OnLocalized;
        Map.StopLocalized += OnStopLocalized;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (!Map.IsAlive()) return;
        Map.MapLoad -= OnMapLoad;
        Map.Localized -= OnLocalized;
        Map.StopLocalized -= OnStopLocalized;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Shipped is null)
        {
            var halls = string.Join(" and ", ShippedMap.All.Select(m => m.Description));
            Popup.Show(Runtime, NoMapMessage + halls, 5);
            return;
        }
        // The worker localizes only against loaded maps, so it may start looking at once.
        if (worker.IsAlive()) worker.Localizer.StartLocalization();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    private void OnMapLoad(MapInfo info, bool ok, string error)
    {
        if (!ok)
        {
            Runtime.Log.Error($"The fixed map '{Map?.AssetSource}' could not be loaded: {error}");
            Popup.Show(Runtime, FailedMessage + error, 5);
            return;
        }
        loaded = true;
        Popup.Show(Runtime, LoadedMessage, 3);
    }

    private void OnLocalized()
    {
        if (Content.IsAlive()) Content.SetActive(true);
        Popup.Show(Runtime, LocalizedMessage, 3);
    }

    private void OnStopLocalized()
    {
        if (Content.IsAlive()) Content.SetActive(false);
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        var line = text.Line().Append("Map: ");
        if (Shipped is null) line.Append(NoMapLine);
        else if (loaded && Map.IsAlive() && Map.MapInfo is { } info) line.Append(info.Name);
        else line.Append(StatusLines.Missing);
        line = text.Line().Append("Sparse Point Cloud Count: ");
        if (loaded && Map.IsAlive()) line.Append(Map.PointCloud.Count); else line.Append(StatusLines.Missing);
        line = text.Line().Append("Localization: ");
        if (Shipped is null) line.Append("Not Possible without a Map");
        else if (!loaded || !worker.IsAlive()) line.Append(StatusLines.Missing);
        else line.Append(worker.LocalizedMap == Map ? "Localized" : "Searching");
        StatusLines.Inliers(text, worker);
        text.Line().Append("Markers: ").Append(Content.IsAlive() && Content.ActiveSelf ? "Shown" : "Hidden");
        StatusLines.GestureHelp(text, Shipped is null ? NoMapHelpLines : HelpLines);
        return text.Finish();
    }
}
