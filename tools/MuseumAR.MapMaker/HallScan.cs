using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.MapMaker;

/// <summary>
/// The shipped map of a shipped hall, made as a visitor's phone makes one: an AR session started
/// at the hall's start pose (so the map's frame is that pose, level, facing north) builds a sparse
/// map with device sensing while the phone walks the hall's scan route (from tracking's own poses,
/// so the map carries the scan's drift, as a phone's does), and hosts it on the embedded map
/// service. The map file and its features are the hosted map's, as the service keeps them; device
/// sensing localizes by the features, exact sensing by the points.
/// </summary>
public static class HallScan
{
    /// <summary>The name a hall's map is hosted under, shown by the scenes that load it: "The museum hall" for the built-in hall, "The gallery" for the gallery.</summary>
    public static string MapName(string hall) => hall switch
    {
        Halls.BuiltInName => "The museum hall",
        "gallery" => "The gallery",
        _ => "The " + hall,
    };

    /// <summary>
    /// The seed of a hall's scan: the same seed makes the same map. Each shipped hall has its own, so
    /// that their maps are told apart by their identifiers too (the service draws them from the seed).
    /// </summary>
    public static int Seed(string hall) => hall switch
    {
        Halls.BuiltInName => 1,
        "gallery" => 2,
        _ => 3 + hall.Sum(c => (int)c) % 1000,
    };

    /// <summary>The folder that holds MuseumAR.sln, found upwards from the program.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no MuseumAR.sln above the program's folder");
    }

    /// <summary>Scans the shipped hall <paramref name="hall"/> of <paramref name="assets"/> in a run on <paramref name="dataDirectory"/> and returns the hosted map.</summary>
    public static StoredMap Make(string assets, string hall, string dataDirectory)
    {
        var options = new EngineOptions { DataDirectory = dataDirectory, AssetsDirectory = assets, Seed = Seed(hall), Now = new DateTime(2024, 5, 1, 10, 0, 0) }
            .WithLayer(new HallSenseOptions { Sensing = SensingMode.Device });
        var scenes = new SceneRegistry();
        MapController? builder = null;
        scenes.Add("Scan", rt => builder = Scene(rt));
        var runtime = new EngineRuntime(options, scenes);
        var sdk = HallSense.Install(runtime, Halls.Load(Halls.Resolve(assets, hall)));
        var host = new HeadlessHost(runtime);
        var (position, yaw, pitch) = sdk.Device.StartPose;
        sdk.Device.SetPose(position, yaw, pitch);
        runtime.LoadScene("Scan");
        host.RunFrames(1);
        var route = sdk.Hall.FindRoute("scan") ?? throw new InvalidOperationException($"the hall '{hall}' has no scan route");
        sdk.Device.Follow(route);
        if (!host.RunUntil(() => !sdk.Device.Moving, (int)((route.Duration + 10) * 60))) throw new InvalidOperationException("the scan route did not end");

        MapInfo? hosted = null;
        var failure = "";
        builder!.MapHost += (info, ok, error) => (hosted, failure) = (ok ? info : null, ok ? "" : error);
        builder.Host(MapName(hall), null);
        if (!host.RunUntil(() => hosted is not null || failure.Length > 0, 60 * 60) || hosted is null)
            throw new InvalidOperationException($"hosting the scanned map failed: {failure}");
        var map = MapStorage.Read(runtime.Files, sdk.MapService.Folder, hosted.ID);
        if (map.Descriptors is null && map.ImageFeatures is null) throw new InvalidOperationException("the hosted map has no features: device sensing made none");
        return map;
    }

    /// <summary>The shipped files of a hall's map, by name: its map file (HALL.map) and its descriptors (HALL.features).</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Files(string hall, StoredMap map)
    {
        yield return (hall + ".map", MapStorage.Encode(map));
        yield return (hall + ".features", map.FeaturesFileBytes!);
    }

    // A camera, an AR session with motion tracking and a sparse-map worker, and a builder map.
    private static MapController Scene(EngineRuntime rt)
    {
        rt.CreateObject("MainCamera").AddComponent<Camera>().IsMain = true;
        var session = rt.CreateObject("ARSession");
        session.AddComponent<ArSession>();
        Child(session, "WorldRoot").AddComponent<WorldRootController>();
        Child(session, "MotionTrackingCamera").AddComponent<MotionTrackingCamera>();
        var worker = Child(session, "SparseMapWorker").AddComponent<SparseMapWorker>();
        var controller = rt.CreateObject("MapController").AddComponent<MapController>();
        controller.SourceType = MapSourceType.Builder;
        controller.MapWorker = worker;
        return controller;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = parent.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return obj;
    }
}
