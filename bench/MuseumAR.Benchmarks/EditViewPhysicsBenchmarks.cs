using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The physics of one headless frame of the editor's edit view with 1,000 props (each with its box
/// collider) on a localized map, the device standing still, so nothing moves: against the same
/// frame's physics after the map's controller moved by a millimetre, when every prop's collider
/// changes and the tree of static colliders is built again.
/// </summary>
[MemoryDiagnoser]
public class EditViewPhysicsBenchmarks
{
    private const int Props = 1000;
    private const string MapId = "0b7c4d2e-19aa-4f0e-8c61-5e2f9a3d7b41";
    private EngineRuntime runtime = null!;
    private string directory = null!;
    private MuseumAR.Engine.Core.Transform controller = null!;
    private float nudge = 1e-3f;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-edit-physics-" + Guid.NewGuid().ToString("N"));
        runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, FirstScene = "SparseSpatialMap", Now = new DateTime(2024, 5, 18, 10, 30, 0) });
        var random = new Random(7);
        var cloud = new Vector3[20_000];
        for (var i = 0; i < cloud.Length; i++)
            cloud[i] = new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 3, -1.0f - random.NextSingle() * 0.4f);
        MapStorage.Write(runtime.Files, runtime.App.Directories.Folder(MapService.FolderName), new StoredMap(MapId, "Bench hall", Pose.Identity, cloud, null));
        var kinds = new[] { "Bench", "Vase", "SignPost", "Statue" };
        var props = Enumerable.Range(0, Props).Select(i => new MapMeta.PropInfo
        {
            Name = kinds[i % kinds.Length],
            Position = [i % 40 * 0.3f - 6, 0, -(i / 40) * 0.3f - 0.5f],
            Rotation = [0, 0, 0, 1],
            Scale = [0.5f, 0.5f, 0.5f],
        }).ToList();
        var meta = new MapMeta(new MapInfo(MapId, "Bench hall"), props);
        MapMetaManager.Save(meta);

        for (var i = 0; i < 5; i++) runtime.RunFrame(1.0 / 60);
        var views = ViewManager.Instance!;
        views.SelectMaps([meta]);
        views.LoadEditView();
        for (var i = 0; i < 600 && (views.CurrentMapSession?.Maps[0].Props.Count ?? 0) < Props; i++) runtime.RunFrame(1.0 / 60);
        if ((views.CurrentMapSession?.Maps[0].Props.Count ?? 0) < Props) throw new InvalidOperationException("the benchmark map did not load");
        for (var i = 0; i < 120; i++) runtime.RunFrame(1.0 / 60);
        controller = views.CurrentMapSession!.Maps[0].Controller!.Transform;
        Console.WriteLine($"// localized: {views.CurrentMapSession.MapWorker!.LocalizedMap is not null}; colliders: {runtime.Physics.ColliderCount}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "edit view, 1,000 props, nothing moving: the frame's physics")]
    public void StillFrame() => runtime.Physics.Advance(1f / 60);

    [Benchmark(Baseline = true, Description = "the same after the map's controller moved 1 mm (every prop changed)")]
    public void MovedFrame()
    {
        nudge = -nudge;
        controller.Position += new Vector3(nudge, 0, 0);
        runtime.Physics.Advance(1f / 60);
    }
}
