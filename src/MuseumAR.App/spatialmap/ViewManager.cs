using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The controller of the editor scene: shows one of the main, create, edit and preview views,
/// keeps the maps selected in the main view, owns the AR session object and the map session of
/// the open create, edit or preview view, and writes the status panel every frame.
/// </summary>
public sealed class ViewManager : Component
{
    private static readonly RunStatic<ViewManager?> instance = new();

    /// <summary>The AR session object made for each create, edit or preview view.</summary>
    public Template? ARSessionTemplate;

    /// <summary>The template of every map controller the map session makes.</summary>
    public Template? MapControllerTemplate;

    public MainViewController? MainView;

    public CreateViewController? CreateView;

    public EditViewController? EditView;

    /// <summary>The preview view (it has no controller of its own).</summary>
    public SceneObject? PreviewView;

    /// <summary>Rewritten every frame by the view manager while an AR session runs; emptied when none does.</summary>
    public Label? Status;

    /// <summary>The point-cloud toggle of the edit view.</summary>
    public Toggle? EditPointCloudUI;

    /// <summary>The point-cloud toggle of the preview view.</summary>
    public Toggle? PreviewPointCloudUI;

    /// <summary>The label of the recycle-bin button.</summary>
    public Label? RecycleBinText;

    /// <summary>Recycle-bin mode: true clears only the map cache; false deletes every map record and clears the cache.</summary>
    public bool MainViewRecycleBinClearMapCacheOnly;

    private SceneObject? sessionObject;
    private ArSession? session;
    private MotionTrackingCamera? vioCamera;
    private SparseMapWorker? mapFrameFilter;
    private List<MapMeta> selectedMaps = new();
    private MapSession? mapSession;
    private readonly StatusText status = new();

    /// <summary>The view manager of the scene; set when it is created, never cleared while the app runs.</summary>
    public static ViewManager? Instance => instance.Value;

    /// <summary>The current map session, or none (read by tests and scripts).</summary>
    internal MapSession? CurrentMapSession => mapSession;

    /// <summary>Keeps the selection (the list itself) and sets whether Preview (one or more) and Edit (exactly one) can be pressed.</summary>
    public void SelectMaps(List<MapMeta> metas)
    {
        selectedMaps = metas;
        if (!MainView.IsAlive()) return;
        MainView.EnablePreview(metas.Count > 0);
        MainView.EnableEdit(metas.Count == 1);
    }

    /// <summary>Disposes the map session and the AR session object, clears the selection and shows the main view.</summary>
    public void LoadMainView()
    {
        DestroySession();
        SelectMaps(new List<MapMeta>());
        if (MainView.IsAlive()) MainView.SceneObject.SetActive(true);
    }

    /// <summary>A new map's record has been written: the main view lists it at once when it is shown.</summary>
    internal void MapRecorded(MapMeta meta)
    {
        if (MainView.IsAlive() && MainView.MapGrid.IsAlive()) MainView.MapGrid!.ShowRecord(meta);
    }

    /// <summary>Opens the create view with a new map session building a map.</summary>
    public void LoadCreateView()
    {
        var created = CreateSession();
        if (MapControllerTemplate is not null) created.SetupMapBuilder(MapControllerTemplate);
        if (!CreateView.IsAlive()) return;
        CreateView.SetMapSession(created);
        CreateView.SceneObject.SetActive(true);
    }

    /// <summary>Opens the edit view on the selected map, point cloud shown.</summary>
    public void LoadEditView()
    {
        if (FetchLayoutsFirst(LoadEditView)) return;
        var created = CreateSession();
        if (MapControllerTemplate is not null) created.LoadMapMeta(MapControllerTemplate, true);
        if (EditView.IsAlive())
        {
            EditView!.SetMapSession(created);
            EditView.SceneObject.SetActive(true);
        }
        if (EditPointCloudUI.IsAlive()) EditPointCloudUI.IsOn = true;
    }

    /// <summary>Opens the preview view on the selected maps, point clouds hidden.</summary>
    public void LoadPreviewView()
    {
        if (FetchLayoutsFirst(LoadPreviewView)) return;
        var created = CreateSession();
        if (MapControllerTemplate is not null) created.LoadMapMeta(MapControllerTemplate, false);
        if (PreviewView.IsAlive()) PreviewView.SetActive(true);
        if (PreviewPointCloudUI.IsAlive()) PreviewPointCloudUI.IsOn = false;
    }

    private bool layoutsFetched;

    /// <summary>
    /// With a shared map service, opening maps first fetches their layouts: one that changed on the
    /// service since this device last saw it replaces the record (in memory and its file, atomically)
    /// unless the record holds a change of this device's not yet published; when both changed, the
    /// conflict is shown and neither is replaced (see <see cref="LayoutSync.AtOpen"/>). Returns true
    /// when the fetch was started; <paramref name="open"/> runs again once every answer is in. A
    /// fetch that fails leaves the device's own record; the failure is logged and shown.
    /// </summary>
    private bool FetchLayoutsFirst(Action open)
    {
        if (layoutsFetched) { layoutsFetched = false; return false; }
        var service = MuseumAR.ArSdk.HallSense.Find(Runtime)?.MapService;
        if (service?.Remote is null || selectedMaps.Count == 0) return false;
        var maps = selectedMaps.ToList();
        var waiting = maps.Count;
        var conflict = false;
        string? failure = null;
        foreach (var meta in maps)
        {
            service.FetchLayout(meta.Map.ID, (layout, error) =>
            {
                if (layout is not null) conflict |= LayoutSync.AtOpen(meta, layout, Runtime.Log);
                else if (error.Length > 0)
                    failure ??= $"The layout of map '{meta.Map.Name}' could not be fetched from the map service, so this device's own is shown: {error}";
                if (--waiting > 0 || !this.IsAlive()) return;
                // One popup of each kind, however many maps are opened (each failure is in the log).
                if (failure is not null) Popup.Show(Runtime, failure, 5);
                if (conflict) Popup.Show(Runtime, LayoutSync.ConflictText, 5);
                layoutsFetched = true;
                open();
            });
        }
        return true;
    }

    /// <summary>Shows or hides the point clouds of all loaded maps (the builder's is left alone).</summary>
    public void ShowParticle(bool show)
    {
        if (mapSession is null) return;
        foreach (var data in mapSession.Maps)
            if (data.Controller.IsAlive()) data.Controller.ShowPointCloud = show;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        instance.Value = this;
        if (MainView.IsAlive()) MainView.SceneObject.SetActive(false);
        if (CreateView.IsAlive()) CreateView.SceneObject.SetActive(false);
        if (EditView.IsAlive()) EditView.SceneObject.SetActive(false);
        if (PreviewView.IsAlive()) PreviewView.SetActive(false);
        if (RecycleBinText.IsAlive())
            RecycleBinText!.Text = MainViewRecycleBinClearMapCacheOnly ? "Delete only maps caches" : "Delete all maps and caches";
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => LoadMainView();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!session.IsAlive())
        {
            if (Status.IsAlive()) Status.Text = string.Empty;
            return;
        }
        var worker = mapFrameFilter.IsAlive() ? mapFrameFilter : null;
        var localized = worker?.LocalizedMap;
        var map = localized.IsAlive() ? localized : null;
        if (Status.IsAlive())
        {
            var device = vioCamera.IsAlive() ? vioCamera.Device : null;
            var root = session!.WorldRoot.IsAlive() ? session.WorldRoot : null;
            Status!.Text = status.Text(Runtime.App.Platform.LineSeparator(), device?.Type, root?.TrackingStatus,
                worker?.WorkingMode, worker?.LocalizerConfig.LocalizationMode, map?.MapInfo, map?.PointCloud.Count,
                worker?.MatchesFeatures ?? false, worker?.LocalizationInliers);
        }
        if (EditPointCloudUI.IsAlive()) EditPointCloudUI.SceneObject.SetActive(map is not null);
        if (PreviewPointCloudUI.IsAlive()) PreviewPointCloudUI.SceneObject.SetActive(map is not null);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => DestroySession();

    private void DestroySession()
    {
        if (mapSession is not null)
        {
            mapSession.Dispose();
            mapSession = null;
        }
        if (sessionObject.IsAlive()) Runtime.Destroy(sessionObject);
    }

    private MapSession CreateSession()
    {
        if (ARSessionTemplate is null) throw new InvalidOperationException("The view manager has no AR session template");
        sessionObject = Runtime.Instantiate(ARSessionTemplate);
        sessionObject.SetActive(true);
        session = sessionObject.GetComponent<ArSession>();
        vioCamera = sessionObject.GetComponentInChildren<MotionTrackingCamera>(includeInactive: true);
        mapFrameFilter = sessionObject.GetComponentInChildren<SparseMapWorker>(includeInactive: true);
        mapSession = new MapSession(Runtime, mapFrameFilter, selectedMaps);
        return mapSession;
    }
}
