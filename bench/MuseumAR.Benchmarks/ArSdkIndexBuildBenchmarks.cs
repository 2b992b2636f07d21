using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Building the hit-test index of a 1,000,000-point map, against sorting the points by distance
/// from a corner (the plainest ordering a naive index would make). The setup also prints what a
/// map of 1M points holds with its index once built.
/// </summary>
[MemoryDiagnoser]
public class ArSdkIndexBuildBenchmarks
{
    private Vector3[] points = null!;

    [GlobalSetup]
    public void Setup()
    {
        points = ArSdkHallPoints.OnSurfaces(1_000_000, 11);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        var map = ArSdkHallPoints.OnSurfaces(1_000_000, 12);
        var index = PointCloudIndex.Build(map);
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"// 1M-point map with its index holds {(after - before) / 1048576.0:0.0} MB (index alone ~{index.ApproximateBytes / 1048576.0:0.0} MB)");
        GC.KeepAlive(map);
        GC.KeepAlive(index);
    }

    [Benchmark(Baseline = true)]
    public int SortByDistance()
    {
        var copy = (Vector3[])points.Clone();
        var keys = new float[copy.Length];
        for (var i = 0; i < copy.Length; i++) keys[i] = copy[i].LengthSquared();
        Array.Sort(keys, copy);
        return copy.Length;
    }

    [Benchmark]
    public int Build() => PointCloudIndex.Build(points).Count;
}
