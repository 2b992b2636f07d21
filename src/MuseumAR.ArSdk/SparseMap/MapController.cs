using System.Numerics;
using MuseumAR.ArSdk.Imaging;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// A map controller: the scene object of one sparse map. A builder controller collects the map its
/// worker builds; a manager controller loads a map of the map service (from the local cache, else
/// downloading and caching it) once attached to a worker; an asset controller loads a map file that
/// ships with the app, without the service. The SDK places the controller where its
/// map lies in the current session: its points are in the controller's local coordinates.
/// </summary>
public sealed class MapController : Component
{
    /// <summary>Where the map comes from.</summary>
    public MapSourceType SourceType = MapSourceType.Manager;

    /// <summary>The map a manager controller loads.</summary>
    public MapInfo? ManagerSource;

    /// <summary>The map file an asset controller loads, relative to the streaming assets ("/" between folders); its descriptors, when it has them, lie beside it with ".features".</summary>
    public string AssetSource = "";

    /// <summary>Hit-test radius around the picked point, as a fraction of the screen width.</summary>
    public float HitTestRadius = 0.02f;

    /// <summary>Most points a hit test returns.</summary>
    public int HitTestMaxPoints = 16;

    private readonly MapPointList points = new();
    private PointCloudLook look = PointCloudLook.Default;
    private bool showPointCloud = true;
    private SparseMapWorker? worker;
    private PointCloudRenderer? renderer;
    private PointCloudIndex? index;
    private int indexedCount;
    private int movedSinceIndex;
    private int shownVersion = -1;
    private int pointsVersion;
    private bool loadStarted;

    /// <summary>Raised when the load of the map has ended: map information, success, error text.</summary>
    public event Action<MapInfo, bool, string>? MapLoad;

    /// <summary>Raised when the worker becomes localized against this map.</summary>
    public event Action? Localized;

    /// <summary>Raised when the worker stops being localized against this map.</summary>
    public event Action? StopLocalized;

    /// <summary>Raised when hosting has ended: the new map's information, success, error text.</summary>
    public event Action<MapInfo, bool, string>? MapHost;

    /// <summary>
    /// A map of a shared map service above 1 MB is being downloaded for this controller: the map,
    /// bytes so far and the file's size, on the main thread, each time another whole per cent arrived.
    /// </summary>
    public event Action<MapInfo, long, long>? DownloadProgress;

    /// <summary>The worker the controller is attached to; setting it attaches (a manager controller starts loading).</summary>
    public SparseMapWorker? MapWorker
    {
        get => worker;
        set
        {
            if (worker == value) return;
            worker?.Detach(this);
            worker = value;
            worker?.Attach(this);
            if (worker is not null && SourceType is MapSourceType.Manager or MapSourceType.Asset && !loadStarted) StartLoad();
        }
    }

    /// <summary>The identity of the loaded (or hosted) map, or null.</summary>
    public MapInfo? MapInfo { get; private set; }

    /// <summary>True once the map has loaded.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The map's points in the controller's local coordinates.</summary>
    public IReadOnlyList<Vector3> PointCloud => points;

    /// <summary>Shows or hides the point cloud's object; the points are kept and sensed either way.</summary>
    public bool ShowPointCloud
    {
        get => showPointCloud;
        set
        {
            showPointCloud = value;
            if (renderer.IsAlive()) renderer.SceneObject.SetActive(value);
        }
    }

    /// <summary>How the point cloud is drawn; assign a changed copy back to apply it.</summary>
    public PointCloudLook PointCloudLook
    {
        get => look;
        set
        {
            look = value;
            if (renderer.IsAlive())
            {
                renderer!.Color = value.StartColor;
                renderer.PointSize = value.StartSize;
            }
        }
    }

    /// <summary>Where the map lies in the hall (known for a builder once building starts, for a manager once loaded).</summary>
    internal Pose? MapPose { get; set; }

    internal MapPointList Points => points;

    internal MapVisibility? Visibility { get; private set; }

    /// <summary>The descriptors of the map's points (device sensing): the builder's as it builds, a loaded map's when it was built with them; else null.</summary>
    internal FeatureMap? Features { get; set; }

    /// <summary>The camera image's features of a loaded map's points (vision sensing), or null.</summary>
    internal Vision.VisionMap? VisionFeatures { get; set; }

    /// <summary>Where localization from the camera image placed the map in the session's frame (vision sensing), or null before it localized.</summary>
    internal Pose? SessionFromMap { get; set; }

    /// <summary>The vision sensing that builds this builder's map, for the features it hosts with it.</summary>
    internal VisionMapping? VisionSource { get; set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        renderer = GetComponentInChildren<PointCloudRenderer>(includeInactive: true);
        if (!renderer.IsAlive())
        {
            var child = Runtime.CreateObject("PointCloud");
            child.Transform.SetParent(Transform, keepWorldPlacement: false);
            renderer = child.AddComponent<PointCloudRenderer>();
        }
        PointCloudLook = look;
        ShowPointCloud = showPointCloud;
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => worker?.Detach(this);

    /// <summary>
    /// Hosts the built map on the map service under a name, with an optional preview. Throws at once
    /// when this is not a builder controller or it has no points; the outcome otherwise arrives
    /// through <see cref="MapHost"/>.
    /// </summary>
    public void Host(string name, ArImage? preview)
    {
        if (SourceType != MapSourceType.Builder) throw new InvalidOperationException("only a builder map controller can host a map");
        if (points.Count == 0 || MapPose is not { } pose) throw new InvalidOperationException("the map has no points to host yet");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a map needs a name to be hosted", nameof(name));
        var sdk = HallSense.Of(Runtime);
        var png = preview?.EncodeToPng();
        var matching = Features is { } features && features.Count == points.Count ? features : null;
        void Done(MapInfo info, bool ok, string error)
        {
            if (ok) MapInfo = info;
            MapHost?.Invoke(info, ok, error);
        }
        // A device-sensing map goes up as its scan built it, drift and all, with what matching needs.
        var device = matching?.ToFile();
        // A map built from the camera image goes up as tracking placed its points, with what localizing needs of them.
        var image = device ?? (VisionSource?.BuiltFeatures() is { } built && built.Count == points.Count ? built.ToFile() : null);
        var descriptors = image is null ? matching?.Ids.ToArray() : null;
        var errors = image is null ? matching?.Errors.ToArray() : null;
        sdk.MapService.Host(name, points.AsSpan().ToArray(), pose, png, Done, descriptors, errors, image);
    }

    /// <summary>The points of the cloud under a view point (0..1, origin bottom-left), nearest to the camera first, in local coordinates.</summary>
    public List<Vector3> HitTest(Vector2 pointInView)
    {
        var results = new List<Vector3>();
        var camera = HallSense.Find(Runtime)?.CurrentSession?.Camera;
        if (camera is null || points.Count == 0) return results;
        var q = HitTestQuery.From(camera, Transform, pointInView, HitTestRadius * Runtime.Screen.Width, HitTestMaxPoints);
        HitTest(q, results);
        return results;
    }

    internal void HitTest(in HitTestQuery q, List<Vector3> results)
    {
        var tail = points.Count - indexedCount;
        // Points refined since the index was built are found where they were then: a few moves are
        // millimetres, so the index is rebuilt only once as many have moved as would be added.
        if (index is null || tail + movedSinceIndex > Math.Max(4096, indexedCount / 4))
        {
            index = PointCloudIndex.Build(points.AsSpan());
            indexedCount = points.Count;
            movedSinceIndex = 0;
            tail = 0;
        }
        index.Query(q, results);
        if (tail == 0) return;
        // Points added since the index was built are few; check them one by one and merge.
        var merged = new List<(float, Vector3)>(results.Count + 8);
        foreach (var p in results) { q.Hits(p, out var d); merged.Add((d, p)); }
        foreach (var p in points.AsSpan()[indexedCount..])
            if (q.Hits(p, out var d)) merged.Add((d, p));
        merged.Sort((a, b) => HitTestQuery.Compare(a.Item1, a.Item2, b.Item1, b.Item2));
        results.Clear();
        for (var i = 0; i < merged.Count && i < q.MaxResults; i++) results.Add(merged[i].Item2);
    }

    internal void NotePointsAdded()
    {
        pointsVersion++;
        RefreshRenderer();
    }

    /// <summary>Notes points added and refined by device-sensing map building.</summary>
    internal void NotePointsChanged(int moved)
    {
        movedSinceIndex += moved;
        NotePointsAdded();
    }

    internal void RaiseLocalized() => Localized?.Invoke();

    internal void RaiseStopLocalized() => StopLocalized?.Invoke();

    private void RefreshRenderer()
    {
        if (!renderer.IsAlive() || shownVersion == pointsVersion) return;
        renderer!.SetPoints(points.Buffer, points.Count);
        shownVersion = pointsVersion;
    }

    private void StartLoad()
    {
        loadStarted = true;
        var sdk = HallSense.Of(Runtime);
        if (SourceType == MapSourceType.Asset)
        {
            LoadAsset(sdk);
            return;
        }
        var source = ManagerSource;
        if (source is null || !MapStorage.IsValidId(source.ID))
        {
            var info = source ?? new MapInfo("", "");
            sdk.After(0, () => FinishLoad(null, null, info, $"'{info.ID}' is not a map identifier"));
            return;
        }
        if (sdk.Cache.Contains(source.ID))
        {
            // The file is read, and the map made ready to localize against, on the worker; the load
            // ends on the main thread at the frame's dispatch.
            sdk.After(0, () =>
            {
                var cancel = sdk.MapService.SceneRequests;
                sdk.Worker.Run(() =>
                {
                    var errors = new List<string>();
                    var cached = sdk.Cache.TryRead(source.ID, errors.Add);
                    if (cached is { Descriptors: null, ImageFeatures: null } && sdk.Sensing is SensingMode.Device or SensingMode.Vision)
                    {
                        // Matching needs the descriptors: a map cached without them asks the service for its own
                        // (one small call; the service having none is no failure).
                        var matched = sdk.MapService.WithRemoteFeatures(cached, cancel, errors.Add);
                        if (matched.Descriptors is not null || matched.ImageFeatures is not null) sdk.Cache.Store(matched, errors.Add);
                        cached = matched;
                    }
                    var visibility = cached is null ? null : new MapVisibility(cached.Points);
                    sdk.Worker.Post(() =>
                    {
                        foreach (var e in errors) Runtime.Log.Error(e);
                        if (cached is not null) FinishLoad(cached, visibility, source, "");
                        else Download(sdk, source);
                    });
                });
            });
            return;
        }
        Download(sdk, source);
    }

    // The file is read, and made ready to localize against, on the worker; the load ends at the frame's dispatch.
    private void LoadAsset(HallSense sdk)
    {
        var asset = AssetSource;
        var requested = new MapInfo("", asset);
        var root = Path.GetFullPath(Runtime.App.StreamingAssetsPath);
        var path = Path.GetFullPath(Path.Combine(root, asset ?? ""));
        if (string.IsNullOrEmpty(asset) || !path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            sdk.After(0, () => FinishLoad(null, null, requested, $"'{asset}' is not a file of the streaming assets"));
            return;
        }
        var files = Runtime.Files;
        sdk.After(0, () => sdk.Worker.Run(() =>
        {
            StoredMap? map = null;
            MapVisibility? visibility = null;
            var error = "";
            try
            {
                map = MapStorage.ReadFile(files, path);
                visibility = new MapVisibility(map.Points);
            }
            catch (Exception e) when (FileFailure.Is(e) || e is InvalidDataException)
            {
                error = $"the map file '{asset}' could not be read: {e.Message}";
            }
            sdk.Worker.Post(() => FinishLoad(map, visibility, requested, error));
        }));
    }

    private void Download(HallSense sdk, MapInfo source)
    {
        var errors = new List<string>();
        MapVisibility? visibility = null;
        var shownPercent = -1L;
        sdk.MapService.Download(source.ID, (map, error) =>
        {
            foreach (var e in errors) Runtime.Log.Error(e);
            FinishLoad(map, visibility, source, error);
        }, progress: (got, total) =>
        {
            var percent = total > 0 ? got * 100 / total : 0;
            if (percent == shownPercent || !this.IsAlive()) return;
            shownPercent = percent;
            DownloadProgress?.Invoke(source, got, total);
        }, onWorker: map =>
        {
            sdk.Cache.Store(map, errors.Add);
            visibility = new MapVisibility(map.Points);
        });
    }

    private void FinishLoad(StoredMap? map, MapVisibility? visibility, MapInfo requested, string error)
    {
        if (!this.IsAlive()) return;
        if (map is null)
        {
            MapLoad?.Invoke(requested, false, error);
            worker?.RaiseMapLoad(this, requested, false, error);
            return;
        }
        points.Set(map.Points);
        MapPose = map.Pose;
        Visibility = visibility ?? new MapVisibility(points.AsSpan());
        // Version 3 files hold either kind of map: a device map's words are its own (see FeatureMap.FromFile).
        Features = map.Descriptors is { } descriptors ? FeatureMap.Of(descriptors, map.PointErrors)
            : map.ImageFeatures is { } stored ? FeatureMap.FromFile(stored) : null;
        VisionFeatures = Features is null && map.ImageFeatures is { } image ? Vision.VisionMap.From(image) : null;
        SessionFromMap = null;
        index = null;
        indexedCount = 0;
        MapInfo = new MapInfo(map.Id, map.Name);
        IsLoaded = true;
        NotePointsAdded();
        MapLoad?.Invoke(MapInfo, true, "");
        worker?.RaiseMapLoad(this, MapInfo, true, "");
    }
}
