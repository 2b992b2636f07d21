using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.MapMaker;

/// <summary>
/// The shipped map of the built-in hall, made as a visitor's phone makes one: an AR session started
/// at the hall's start pose (so the map's frame is that pose, level, facing north) builds a sparse
/// map with device sensing while the phone walks the hall's scan route, and hosts it on the embedded
/// map service, whose adjustment takes the scan's drift out. The map file and its descriptors are
/// the hosted map's, as the service keeps them; device sensing localizes by the descriptors, exact
/// sensing by the points.
/// </summary>
public static class HallScan
{
    /// <summary>The name the map is hosted under, shown by the scenes that load it.</summary>
    public const string MapName = "The museum hall";

    /// <summary>The files of the shipped map: the map file and its descriptors.</summary>
    public const string MapFile = "hall.map", FeaturesFile = "hall.features";

    /// <summary>The seed of the scan's sensing: the same seed makes the same map.</summary>
    public const int Seed = 1;

    /// <summary>The folder that holds MuseumAR.sln, found upwards from the program.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no MuseumAR.sln above the program's folder");
    }

    /// <summary>Scans the built-in hall of <paramref name="assets"/> in a run on <paramref name="dataDirectory"/> and returns the hosted map.</summary>
    public static StoredMap Make(string assets, string dataDirectory)
    {
        var options = new EngineOptions { DataDirectory = dataDirectory, AssetsDirectory = assets, Seed = Seed, Now = new DateTime(2024, 5, 1, 10, 0, 0) }
            .WithLayer(new HallSenseOptions { Sensing = SensingMode.Device });
        var scenes = new SceneRegistry();
        MapController? builder = null;
        scenes.Add("Scan", rt => builder = Scene(rt));
        var runtime = new EngineRuntime(options, scenes);
        var sdk = HallSense.Install(runtime);
        var host = new HeadlessHost(runtime);
        var (position, yaw, pitch) = sdk.Device.StartPose;
        sdk.Device.SetPose(position, yaw, pitch);
        runtime.LoadScene("Scan");
        host.RunFrames(1);
        var route = sdk.Hall.FindRoute("scan") ?? throw new InvalidOperationException("the built-in hall has no scan route");
        sdk.Device.Follow(route);
        if (!host.RunUntil(() => !sdk.Device.Moving, 120 * 60)) throw new InvalidOperationException("the scan route did not end");

        MapInfo? hosted = null;
        var failure = "";
        builder!.MapHost += (info, ok, error) => (hosted, failure) = (ok ? info : null, ok ? "" : error);
        builder.Host(MapName, null);
        if (!host.RunUntil(() => hosted is not null || failure.Length > 0, 60 * 60) || hosted is null)
            throw new InvalidOperationException($"hosting the scanned map failed: {failure}");
        var map = MapStorage.Read(runtime.Files, sdk.MapService.Folder, hosted.ID);
        if (map.Descriptors is null) throw new InvalidOperationException("the hosted map has no descriptors: device sensing made none");
        return map;
    }

    /// <summary>The shipped files of a map, by name: its map file and its descriptors.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Files(StoredMap map)
    {
        yield return (MapFile, MapStorage.Encode(map));
        yield return (FeaturesFile, map.FeaturesFileBytes!);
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
