using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Imaging;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// Ties the sparse-map worker to the maps of one create, edit or preview view: builds and hosts a
/// new map, or loads the selected maps, localizes against them and rebuilds their props. It owns
/// every map controller and prop object it holds and destroys them when disposed.
/// </summary>
public sealed class MapSession : IDisposable
{
    private static readonly Color LocalizedColor = Color.FromBytes(11, 205, 255, 255);
    private static readonly Color StoppedColor = Color.FromBytes(163, 236, 255, 255);

    // ClearCache is static and takes nothing, as the recycle bin calls it: it clears the cache of the
    // app run it is called in, which it takes from that run on its first call there.
    private static readonly RunStatic<EngineRuntime> cacheRun = new(run => run);

    /// <summary>The sparse-map worker; may be missing, in which case loading and hit tests do nothing.</summary>
    public SparseMapWorker? MapWorker;

    /// <summary>One entry per map record given at construction, in the same order.</summary>
    public List<MapData> Maps;

    private MapController? builderMapController;
    private readonly EngineRuntime runtime;
    private MapController? hostListenedTo;
    private readonly Dictionary<MapData, MuseumAR.ArSdk.Popup.MessagePopup.Message> downloading = new();
    private bool disposed;

    /// <summary>Makes a session of the owner's run over a worker (may be missing) and the records to work on (may be missing).</summary>
    public MapSession(EngineRuntime runtime, SparseMapWorker? mapWorker, List<MapMeta>? maps)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        Maps = new List<MapData>();
        MapWorker = mapWorker;
        if (maps is null) return;
        foreach (var meta in maps) Maps.Add(new MapData { Meta = meta });
    }

    /// <summary>True from the start of <see cref="Save"/> until the upload has ended.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>True once a hosted map has been recorded; never reset.</summary>
    public bool Saved { get; private set; }

    /// <summary>Makes the builder's map controller from the template and attaches it to the worker, point cloud shown.</summary>
    public void SetupMapBuilder(Template mapControllerTemplate)
    {
        var controller = NewController(mapControllerTemplate);
        if (controller is null) return;
        builderMapController = controller;
        controller.SourceType = MapSourceType.Builder;
        controller.MapWorker = MapWorker;
        controller.ShowPointCloud = true;
    }

    /// <summary>Makes one manager controller per record, attaches them and starts localization; props come back as each map loads.</summary>
    public void LoadMapMeta(Template mapControllerTemplate, bool particleShow)
    {
        if (!MapWorker.IsAlive() || MapWorker.Localizer is null) return;
        if (Maps.Count > 1) MapWorker.LocalizerConfig.LocalizationMode = LocalizationMode.KeepUpdate;
        foreach (var data in Maps)
        {
            var controller = NewController(mapControllerTemplate);
            if (controller is null) continue;
            controller.SourceType = MapSourceType.Manager;
            // The SDK knows maps by its own identity type, not the record's.
            controller.ManagerSource = new MapInfo(data.Meta.Map.ID, data.Meta.Map.Name);
            controller.MapWorker = MapWorker;
            controller.ShowPointCloud = particleShow;
            var entry = data;
            controller.MapLoad += (info, success, error) => OnMapLoad(entry, controller, info, success, error);
            controller.DownloadProgress += (info, got, total) => OnDownloadProgress(entry, info, got, total);
            controller.Localized += () => OnLocalized(controller);
            controller.StopLocalized += () => OnStopLocalized(controller);
            data.Controller = controller;
        }
        MapWorker.Localizer.StartLocalization();
    }

    /// <summary>Hosts the built map under a name, with an optional preview; the outcome arrives through <see cref="IsSaving"/> and <see cref="Saved"/>.</summary>
    public void Save(string name, ArImage? preview)
    {
        IsSaving = true;
        var builder = MapWorker.IsAlive() ? MapWorker.BuilderMapController : null;
        if (!builder.IsAlive())
        {
            Popup.Show(runtime, "Fail to host map: there is no map being built", 5);
            IsSaving = false;
            return;
        }
        // One subscription per builder, however many retries: one completion is one record.
        if (hostListenedTo != builder)
        {
            if (hostListenedTo.IsAlive()) hostListenedTo.MapHost -= OnMapHost;
            builder!.MapHost += OnMapHost;
            hostListenedTo = builder;
        }
        try
        {
            builder!.Host(name, preview);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Popup.Show(runtime, "Fail to host map: " + e.Message, 5);
            IsSaving = false;
        }
    }

    /// <summary>The point of the localized map's cloud under a view point (0..1 across the screen), in world coordinates, or none.</summary>
    public Vector3? HitTestOne(Vector2 pointInView)
    {
        if (!MapWorker.IsAlive()) return null;
        var map = MapWorker.LocalizedMap;
        if (!map.IsAlive()) return null;
        var points = map.HitTest(pointInView);
        if (points.Count == 0) return null;
        return map.Transform.TransformPoint(points[0]);
    }

    /// <summary>Destroys the map controllers and every prop object of the session, placed-but-unsaved ones included; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var data in Maps)
        {
            EndDownloadMessage(data);
            if (data.Controller.IsAlive()) runtime.Destroy(data.Controller.SceneObject);
            foreach (var prop in data.Props)
                if (prop.IsAlive()) runtime.Destroy(prop);
        }
        if (builderMapController.IsAlive()) runtime.Destroy(builderMapController.SceneObject);
    }

    /// <summary>
    /// Empties the AR SDK's local cache of downloaded maps, when the cache is available; returns the
    /// files that could not be deleted, with the reasons. Static and without arguments, as the
    /// recycle bin calls it, so it acts on the app run it is called in.
    /// </summary>
    public static IReadOnlyList<string> ClearCache()
    {
        var runtime = cacheRun.Value;
        if (!MapCacheManager.IsAvailable(runtime)) return Array.Empty<string>();
        var manager = MapCacheManager.Create(runtime);
        try { return manager.Clear(); }
        finally { manager.Release(); }
    }

    private MapController? NewController(Template template)
    {
        var obj = runtime.Instantiate(template);
        var controller = obj.GetComponent<MapController>();
        if (controller is null)
        {
            runtime.Log.Error($"The map controller template '{template.Name}' has no MapController on its root");
            runtime.Destroy(obj);
        }
        return controller;
    }

    private string WorkerName => MapWorker.IsAlive() ? MapWorker.SceneObject.Name : "-";

    private string LineBreak => runtime.App.Platform.LineSeparator();

    /// <summary>The message of a map load: which map went into which worker, the outcome, and the error text when there is one.</summary>
    internal static string LoadMessage(MapInfo info, bool success, string error, string workerName, string lineBreak) =>
        LoadMessageHead(info, workerName) + lineBreak
        + " => " + (success ? "True" : "False") + (string.IsNullOrEmpty(error) ? "" : " <" + error + ">");

    /// <summary>The load message while the map downloads from a shared map service: its first line, then how far the download is.</summary>
    internal static string DownloadMessage(MapInfo info, long got, long total, string workerName, string lineBreak) =>
        LoadMessageHead(info, workerName) + lineBreak
        + string.Create(System.Globalization.CultureInfo.InvariantCulture, $" downloading {got * 100 / Math.Max(1, total)}% of {total / (1024.0 * 1024.0):0.0} MB");

    private static string LoadMessageHead(MapInfo info, string workerName) =>
        "Load map {name = " + info.Name + ", id = " + info.ID + "} into " + workerName;

    // One message per map while it downloads, counting up in place; the load's own message replaces it.
    private void OnDownloadProgress(MapData data, MapInfo info, long got, long total)
    {
        if (disposed) return;
        var popup = MuseumAR.ArSdk.HallSense.Of(runtime).Popup;
        var text = DownloadMessage(info, got, total, WorkerName, LineBreak);
        if (downloading.TryGetValue(data, out var shown)) popup.Update(shown, text);
        else downloading[data] = popup.Enqueue(text, DownloadMessageSeconds);
    }

    // Long enough for the largest map on a slow network; the load's end takes it down.
    private const float DownloadMessageSeconds = 3600;

    private void EndDownloadMessage(MapData data)
    {
        if (!downloading.Remove(data, out var shown)) return;
        MuseumAR.ArSdk.HallSense.Of(runtime).Popup.End(shown);
    }

    private void OnMapLoad(MapData data, MapController controller, MapInfo info, bool success, string error)
    {
        EndDownloadMessage(data);
        Popup.Show(runtime, LoadMessage(info, success, error, WorkerName, LineBreak), success ? 3 : 5);
        if (!success) return;
        TakeLoadedName(data.Meta, info);
        Popup.Show(runtime, string.Join(LineBreak,
            "Notice: By default (MainViewRecycleBinClearMapCacheOnly == false),",
            "load map will not trigger a download in this sample.",
            "The map cache is used, because MapCacheManager.Clear is not called on its own,",
            "so the statistical request count will not be increased (details on HallSense's web site, https://hallsense.example/)."), 5);
        data.KeptProps.Clear();
        foreach (var prop in data.Meta.Props)
        {
            var templet = PropCollection.Instance?.Find(prop.Name);
            if (templet?.Object is not { } template)
            {
                // Not shown, but kept: the next save writes it back as it was read.
                runtime.Log.Error("Missing prop templet: " + prop.Name);
                data.KeptProps.Add(prop);
                continue;
            }
            if (prop.Position.Length < 3 || prop.Rotation.Length < 4 || prop.Scale.Length < 3)
            {
                runtime.Log.Error($"The prop '{prop.Name}' of map '{data.Meta.Map.Name}' has too few numbers in its transform; it is left out");
                data.KeptProps.Add(prop);
                continue;
            }
            var obj = runtime.Instantiate(template, controller.Transform);
            obj.Transform.LocalPosition = new Vector3(prop.Position[0], prop.Position[1], prop.Position[2]);
            obj.Transform.LocalRotation = Rotation(prop.Rotation);
            obj.Transform.LocalScale = new Vector3(prop.Scale[0], prop.Scale[1], prop.Scale[2]);
            obj.Name = prop.Name;
            data.Props.Add(obj);
        }
    }

    // A map renamed on the service keeps its old name in the SDK's cache; once cleared and downloaded
    // again, the SDK names it as the service does now, and the record follows, so the list shows it so too.
    private void TakeLoadedName(MapMeta meta, MapInfo loaded)
    {
        if (loaded.ID != meta.Map.ID || loaded.Name == meta.Map.Name || string.IsNullOrEmpty(loaded.Name)) return;
        runtime.Log.Info($"Map '{meta.Map.ID}' is named '{loaded.Name}' now (it was '{meta.Map.Name}' on this device)");
        meta.Map.Name = loaded.Name;
        MapMetaManager.Save(meta); // the store logs a failure; the list shows the new name at least until the next run
    }

    // Normalized in double precision: a stored quaternion too small or too large for single
    // precision still has its direction, and must never turn into NaN (a layout with NaN cannot be saved).
    internal static Quaternion Rotation(float[] q)
    {
        double x = q[0], y = q[1], z = q[2], w = q[3];
        var length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(length > 0) || !double.IsFinite(length)) return Quaternion.Identity;
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }

    private void OnLocalized(MapController controller)
    {
        Popup.Show(runtime, "Localized map {name = " + controller.MapInfo?.Name + "}", 3);
        var look = controller.PointCloudLook;
        look.StartColor = LocalizedColor;
        controller.PointCloudLook = look;
    }

    private void OnStopLocalized(MapController controller)
    {
        Popup.Show(runtime, "Stopped localize map {name = " + controller.MapInfo?.Name + "}", 3);
        var look = controller.PointCloudLook;
        look.StartColor = StoppedColor;
        controller.PointCloudLook = look;
    }

    /// <summary>The builder's host completion (internal so a test can hand it an answer the map service would not give).</summary>
    internal void OnMapHost(MapInfo info, bool success, string error)
    {
        try
        {
            if (!success)
            {
                Popup.Show(runtime, "Fail to generate Map" + (string.IsNullOrEmpty(error) ? "" : "\n error: " + error), 5);
                return;
            }
            // The identifier comes from the map service and becomes a file name: check it first.
            if (MapMetaManager.WhyUnusableId(info.ID) is { } reason)
            {
                runtime.Log.Error($"The hosted map '{info.Name}' cannot be recorded: {reason}");
                Popup.Show(runtime, "Fail to record map: " + reason, 5);
                return;
            }
            // Created, never replaced: a record already holding this ID keeps its layout.
            var meta = new MapMeta(info, new List<MapMeta.PropInfo>());
            var created = MapMetaManager.Create(meta, out _);
            // The create view may have been left while the upload was under way: then the main
            // view is already up and has read the store without this record.
            if (created == CreateResult.Created) ViewManager.Instance?.MapRecorded(meta);
            Popup.Show(runtime, "Map Generated", 3);
            Popup.Show(runtime, "Notice: map name can be changed on website," + LineBreak
                + "while the SDK side will not get updated until map cache cleared and a re-download has been triggered.", 5);
            if (created == CreateResult.Failed) Popup.Show(runtime, "The map is hosted, but its record could not be saved on this device, so it will not be listed.", 5);
            if (created == CreateResult.AlreadyExists)
                Popup.Show(runtime, $"The map is hosted, but this device already holds a map record with its ID {info.ID}; that record was left as it was, so the new map is not listed.", 5);
            Saved = true;
        }
        finally
        {
            IsSaving = false;
        }
    }

    /// <summary>One map of the session: its record, its controller once made, and the prop objects on it.</summary>
    public sealed class MapData
    {
        /// <summary>The map record; the same object as in the list the session was made from.</summary>
        public MapMeta Meta = null!;

        /// <summary>The map's controller, made by <see cref="LoadMapMeta"/>; none before.</summary>
        public MapController? Controller;

        /// <summary>The props shown on this map, placed from its saved layout or by the user; a save writes them.</summary>
        public List<SceneObject> Props = new();

        /// <summary>The prop records of the loaded map that are not shown (unknown template, too few numbers); a save writes them back unchanged.</summary>
        public List<MapMeta.PropInfo> KeptProps = new();
    }
}
