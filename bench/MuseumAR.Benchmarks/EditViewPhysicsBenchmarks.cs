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
        var kinds = new[] { "Bench", "Vase", "SignPost", "Statue" };
        var props = Enumerable.Range(0, Props).Select(i => new MapMeta.PropInfo
        {
            Name = kinds[i % kinds.Length],
            Position = [i % 40 * 0.3f - 6, 0, -(i / 40) * 0.3f - 0.5f],
            Rotation = [0, 0, 0, 1],
            Scale = [0.5f, 0.5f, 0.5f],
        }).ToList();
        (runtime, var views) = BenchEditView.Open(directory, MapId, 20_000, props);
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
