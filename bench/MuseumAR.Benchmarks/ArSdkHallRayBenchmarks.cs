using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.World;

namespace MuseumAR.Benchmarks;

/// <summary>
/// A ray into a hall of 2,000,000 triangles (the most a hall file may have): the gallery's size,
/// 36 × 35 × 4.5 m, its floor, ceiling and walls cut into cells of about 4 cm, against testing
/// every triangle. Rays start anywhere inside and go anywhere, as the sensor's do.
/// </summary>
[MemoryDiagnoser]
public class ArSdkHallRayBenchmarks
{
    private const int Rays = 1024;
    private TriangleBvh index = null!;
    private Vector3[] a = Array.Empty<Vector3>(), b = Array.Empty<Vector3>(), c = Array.Empty<Vector3>();
    private readonly Vector3[] origins = new Vector3[Rays], directions = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        var (la, lb, lc) = (new List<Vector3>(), new List<Vector3>(), new List<Vector3>());
        void Quad(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv)
        {
            for (var i = 0; i < nu; i++)
                for (var j = 0; j < nv; j++)
                {
                    var p = origin + u * ((float)i / nu) + v * ((float)j / nv);
                    var du = u / nu;
                    var dv = v / nv;
                    la.Add(p); lb.Add(p + du); lc.Add(p + du + dv);
                    la.Add(p); lb.Add(p + du + dv); lc.Add(p + dv);
                }
        }
        const float w = 36, d = 35, h = 4.5f;
        Quad(new(-w / 2, 0, -d / 2), new(w, 0, 0), new(0, 0, d), 780, 760);      // floor: 1,185,600
        Quad(new(-w / 2, h, -d / 2), new(w, 0, 0), new(0, 0, d), 480, 460);      // ceiling: 441,600
        Quad(new(-w / 2, 0, -d / 2), new(w, 0, 0), new(0, h, 0), 900, 50);      // four walls: 372,000
        Quad(new(-w / 2, 0, d / 2), new(w, 0, 0), new(0, h, 0), 900, 50);
        Quad(new(-w / 2, 0, -d / 2), new(0, 0, d), new(0, h, 0), 860, 50);
        Quad(new(w / 2, 0, -d / 2), new(0, 0, d), new(0, h, 0), 860, 50);
        (a, b, c) = (la.ToArray(), lb.ToArray(), lc.ToArray());
        index = new TriangleBvh(a, b, c);
        Console.WriteLine($"// {a.Length:N0} triangles, {index.NodeCount:N0} nodes");
        var random = new Random(3);
        for (var i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3((random.NextSingle() - 0.5f) * w * 0.9f, 0.3f + random.NextSingle() * 3.5f, (random.NextSingle() - 0.5f) * d * 0.9f);
            directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        }
    }

    /// <summary>Every triangle tested, for one ray.</summary>
    [Benchmark(Baseline = true)]
    public float EveryTriangle()
    {
        var best = float.MaxValue;
        for (var t = 0; t < a.Length; t++)
            if (TriangleBvh.IntersectTriangle(origins[0], directions[0], a[t], b[t], c[t], out var dist) && dist < best) best = dist;
        return best;
    }

    /// <summary>The index, per ray (the mean of 1,024 rays).</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public float Indexed()
    {
        var sum = 0f;
        for (var i = 0; i < Rays; i++)
            if (index.Raycast(origins[i], directions[i], 30f, out _, out var dist)) sum += dist;
        return sum;
    }
}
