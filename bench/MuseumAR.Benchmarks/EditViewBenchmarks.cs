using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One headless frame of the editor's edit view on a map of 200,000 points with 50 props on it
/// (the dragger, strip, gesture controller, localization and hit-test index all running), after
/// the map has loaded and the frame is in its steady state.
/// </summary>
[MemoryDiagnoser]
public class EditViewBenchmarks
{
    private const int Points = 200_000, Props = 50;
    private const string MapId = "6f1c2a9e-4b7d-4c1e-9a35-0d2b8e7f5a10";
    private EngineRuntime runtime = null!;
    private string directory = null!;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-edit-" + Guid.NewGuid().ToString("N"));
        var kinds = new[] { "Bench", "Vase", "SignPost", "Statue", "VideoPanel" };
        var props = Enumerable.Range(0, Props).Select(i => new MapMeta.PropInfo
        {
            Name = kinds[i % kinds.Length],
            Position = [i % 10 - 5f, 0, -(i / 10) - 0.5f],
            Rotation = [0, 0, 0, 1],
            Scale = [1, 1, 1],
        }).ToList();
        (runtime, var views) = BenchEditView.Open(directory, MapId, Points, props);
        Console.WriteLine($"// localized: {views.CurrentMapSession!.MapWorker!.LocalizedMap is not null}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "edit view frame, 50 props, 200k-point map")]
    public void EditViewFrame() => runtime.RunFrame(1.0 / 60);
}
