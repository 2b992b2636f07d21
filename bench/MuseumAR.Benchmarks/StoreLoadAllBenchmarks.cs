using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Scenes;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Reading the whole store on a real disk: every record of 50 props, whole (<c>LoadAll</c>), and as
/// the map list reads it, each file checked whole but only its identity kept. Goals: 1,000 records
/// under 150 ms, and 10,000 no worse than linear from 1,000 (at most ten times as long).
/// </summary>
[MemoryDiagnoser]
public class StoreLoadAllBenchmarks
{
    private const int PropsPerRecord = 50;
    private string dataDirectory = "";

    /// <summary>Records in the store.</summary>
    [Params(1_000, 10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        _ = new EngineRuntime(new EngineOptions { DataDirectory = dataDirectory }, new SceneRegistry());
        var random = new Random(1);
        for (var i = 0; i < Records; i++)
            if (!MapMetaManager.Save(StoreBenchmarks.MakeRecord(random, $"{i:x8}-5f0c-4e1a-9d3b-{i:x12}", PropsPerRecord)))
                throw new InvalidOperationException("setting up the store failed");
        if (MapMetaManager.LoadAll().Count != Records) throw new InvalidOperationException("the store does not hold the records");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int LoadAll() => MapMetaManager.LoadAll().Count;

    [Benchmark]
    public int ListForNames()
    {
        var listed = new List<MapMeta>();
        MapMetaManager.ReadAll(listed.Add, withProps: false);
        return listed.Count;
    }
}
