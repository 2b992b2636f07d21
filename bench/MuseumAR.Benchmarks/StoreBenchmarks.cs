using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine;
using MuseumAR.Engine.Scenes;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Saving into the map store on a real disk (reading it whole: <see cref="StoreLoadAllBenchmarks"/>).
/// Goals: Save of one 50-prop record (temporary file, flush to disk and rename included) under 2 ms and
/// at most 1.5 times a plain write of the same bytes that is also flushed to disk.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreBenchmarks
{
    private const int PropsPerRecord = 50;
    private string dataDirectory = "";
    private MapMeta record = null!;
    private byte[] bytes = [];
    private string plainPath = "";

    [GlobalSetup(Targets = [nameof(Save), nameof(PlainFlushedWrite)])]
    public void SetUpSave()
    {
        StartRun();
        record = MakeRecord(new Random(2), "0f3c2a9e-5f0c-4e1a-9d3b-0123456789ab", PropsPerRecord);
        bytes = MapMetaWriter.Write(record);
        if (!MapMetaManager.Save(record)) throw new InvalidOperationException("the first save failed");
        plainPath = Path.Combine(dataDirectory, "persistent", "SparseSpatialMap", "plain.bin");
        File.WriteAllBytes(plainPath, bytes);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }

    [Benchmark, BenchmarkCategory("Save")]
    public bool Save() => MapMetaManager.Save(record);

    /// <summary>The naive write the atomic save is measured against: truncate the file, write the same bytes, flush to disk.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public void PlainFlushedWrite()
    {
        using var stream = new FileStream(plainPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private void StartRun()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        _ = new EngineRuntime(new EngineOptions { DataDirectory = dataDirectory }, new SceneRegistry());
    }

    /// <summary>A record of <paramref name="props"/> props of five kinds at random places.</summary>
    internal static MapMeta MakeRecord(Random random, string id, int props)
    {
        string[] kinds = ["Cube", "Marble Bust", "Amphora", "Video Panel", "Info \"Board\""];
        var list = new List<MapMeta.PropInfo>(props);
        for (var p = 0; p < props; p++)
            list.Add(new MapMeta.PropInfo
            {
                Name = kinds[p % kinds.Length],
                Position = [Next(random, 10), Next(random, 3), Next(random, 10)],
                Rotation = [Next(random, 1), Next(random, 1), Next(random, 1), Next(random, 1)],
                Scale = [Next(random, 2), Next(random, 2), Next(random, 2)],
            });
        return new MapMeta(new MapInfo(id, "Gallery " + id[..8]), list);
    }

    private static float Next(Random random, float range) => (float)((random.NextDouble() * 2 - 1) * range);
}
