using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.ArSdk.Tests;

/// <summary>An app run in a fresh data directory with HallSense installed, a main camera, and helpers to make AR sessions.</summary>
public sealed class HallFixture : IDisposable
{
    public HallFixture(string? dataDirectory = null, int seed = 1, SceneRegistry? scenes = null, SensingMode sensing = SensingMode.Exact, ArSdk.World.Hall? hall = null, (int Width, int Height)? screen = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "hallsense-tests", Guid.NewGuid().ToString("N"));
        OwnsDirectory = dataDirectory is null;
        var options = new EngineOptions { DataDirectory = DataDirectory, Seed = seed, Now = new DateTime(2024, 5, 1, 10, 0, 0) }
            .WithLayer(new HallSenseOptions { Sensing = sensing });
        if (screen is var (width, height)) options = options with { ScreenWidth = width, ScreenHeight = height };
        Runtime = new EngineRuntime(options, scenes ?? new SceneRegistry());
        Sdk = HallSense.Install(Runtime, hall);
        Host = new HeadlessHost(Runtime);
        var cam = Runtime.CreateObject("MainCamera");
        Camera = cam.AddComponent<Camera>();
        Camera.IsMain = true;
    }

    public string DataDirectory { get; }
    private bool OwnsDirectory { get; }
    public EngineRuntime Runtime { get; }
    public HallSense Sdk { get; }
    public HeadlessHost Host { get; }
    public Camera Camera { get; }

    public static readonly Template SessionTemplate = new("ARSession", root =>
    {
        root.AddComponent<ArSession>();
        var world = root.Runtime.CreateObject("WorldRoot");
        world.Transform.SetParent(root.Transform, false);
        world.AddComponent<WorldRootController>();
        var vio = root.Runtime.CreateObject("MotionTracker");
        vio.Transform.SetParent(root.Transform, false);
        vio.AddComponent<MotionTrackingCamera>();
        var worker = root.Runtime.CreateObject("SparseSpatialMap");
        worker.Transform.SetParent(root.Transform, false);
        worker.AddComponent<SparseMapWorker>();
    });

    public static readonly Template ControllerTemplate = new("MapController", root => root.AddComponent<MapController>());

    public (ArSession Session, SparseMapWorker Worker) StartSession(LocalizationMode mode = LocalizationMode.UntilSuccess)
    {
        var obj = Runtime.Instantiate(SessionTemplate);
        var worker = obj.GetComponentInChildren<SparseMapWorker>()!;
        worker.LocalizerConfig.LocalizationMode = mode;
        return (obj.GetComponent<ArSession>()!, worker);
    }

    public MapController Builder(SparseMapWorker worker)
    {
        var c = Runtime.Instantiate(ControllerTemplate).GetComponent<MapController>()!;
        c.SourceType = MapSourceType.Builder;
        c.MapWorker = worker;
        return c;
    }

    public MapController Manager(SparseMapWorker worker, MapInfo map)
    {
        var c = Runtime.Instantiate(ControllerTemplate).GetComponent<MapController>()!;
        c.SourceType = MapSourceType.Manager;
        c.ManagerSource = map;
        c.MapWorker = worker;
        return c;
    }

    /// <summary>Builds a map looking around from a pose and hosts it; returns its identity.</summary>
    public MapInfo BuildAndHost(string name, Action scan)
    {
        var (session, worker) = StartSession();
        var builder = Builder(worker);
        scan();
        MapInfo? hosted = null;
        builder.MapHost += (info, ok, error) => { Assert.True(ok, error); hosted = info; };
        builder.Host(name, null);
        Assert.True(Host.RunUntil(() => hosted is not null, 600));
        Runtime.Destroy(session.SceneObject);
        Runtime.Destroy(builder.SceneObject);
        Host.RunFrames(1);
        return hosted!;
    }

    public void Look(Vector3 at, float yaw, float pitch = 0) => Sdk.Device.SetPose(at, yaw, pitch);

    public void Dispose()
    {
        if (!OwnsDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
