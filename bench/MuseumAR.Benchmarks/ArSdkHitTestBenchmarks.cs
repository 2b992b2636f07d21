using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// A hit test on a 1,000,000-point map (8-pixel radius, up to 16 points nearest first) through the
/// index, against projecting every point. Each call uses the next of 64 picks from four viewpoints.
/// </summary>
[MemoryDiagnoser]
public class ArSdkHitTestBenchmarks
{
    private Vector3[] points = null!;
    private PointCloudIndex index = null!;
    private HitTestQuery[] queries = null!;
    private readonly List<Vector3> results = new(16);
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        points = ArSdkHallPoints.OnSurfaces(1_000_000, 7);
        index = PointCloudIndex.Build(points);
        var random = new Random(3);
        (Vector3, float, float)[] views = { (new(0, 1.5f, 3), 0, 0), (new(-4, 1.5f, 0.5f), 90, -5), (new(2.5f, 1.5f, -2), -10, 0), (new(4, 1.5f, 1.5f), 60, -20) };
        queries = new HitTestQuery[64];
        for (var i = 0; i < queries.Length; i++)
        {
            var (at, yaw, pitch) = views[i % views.Length];
            var rot = HallDevice.Rotation(yaw, pitch);
            queries[i] = new HitTestQuery(at, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot),
                1920 * 0.5f / MathF.Tan(MathF.PI / 6), (float)(random.NextDouble() - 0.5) * 1080, (float)(random.NextDouble() - 0.5) * 1920, 8f, 0.05f, 16);
        }
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        results.Clear();
        PointCloudIndex.BruteForce(points, queries[next++ & 63], results);
        return results.Count;
    }

    [Benchmark]
    public int Indexed()
    {
        results.Clear();
        index.Query(queries[next++ & 63], results);
        return results.Count;
    }
}
