using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One frame of a localizer that keeps trying against many attached maps of a hall, each a
/// whole-hall map: the budgeted checks (maps out of view skipped by their bounds, the rest sharing
/// one budget of rays and point tests, in turn) beside the way it was done before, a fixed sample
/// of 256 points of every map checked every frame.
/// </summary>
[MemoryDiagnoser]
public class ArSdkLocalizationBenchmarks
{
    private Vector3[][] maps = Array.Empty<Vector3[]>();
    private MapVisibility[] visibility = Array.Empty<MapVisibility>();
    private Vector3[][] samples = Array.Empty<Vector3[]>();
    private Pose[] poses = Array.Empty<Pose>();
    private Sensor sensor;
    private int next;

    /// <summary>The hall: "hall" (built in) or "gallery".</summary>
    [Params("hall", "gallery")]
    public string HallName = "hall";

    /// <summary>Maps attached.</summary>
    [Params(3, 100)]
    public int Maps = 100;

    /// <summary>Points of each map.</summary>
    public int PointsPerMap = 100_000;

    [GlobalSetup]
    public void Setup()
    {
        var hall = ArSdkHallPoints.Shipped(HallName);
        var random = new Random(5);
        maps = new Vector3[Maps][];
        poses = new Pose[Maps];
        visibility = new MapVisibility[Maps];
        samples = new Vector3[Maps][];
        for (var m = 0; m < Maps; m++)
        {
            // Each map built from somewhere else: its own frame in the hall.
            poses[m] = Pose.FromYaw(hall.Start.Position + new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f), random.NextSingle() * 360);
            var toMap = poses[m].Inverse();
            maps[m] = ArSdkHallPoints.OnSurfaces(hall, PointsPerMap, 20 + m).Select(toMap.TransformPoint).ToArray();
            visibility[m] = new MapVisibility(maps[m]);
            samples[m] = Sample(maps[m], 256, m);
        }
        var s = hall.Start;
        var device = new Pose(s.Position, HallDevice.Rotation(s.Yaw + 10, -5));
        sensor = new Sensor(hall, device, 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);
    }

    /// <summary>Before: a seeded sample of 256 points of every map, each tested for view, range and occlusion, every frame.</summary>
    [Benchmark(Baseline = true)]
    public int SampleOfEveryMap()
    {
        var best = 0;
        for (var m = 0; m < Maps; m++)
        {
            var seen = 0;
            foreach (var p in samples[m])
                if (sensor.Sees(poses[m].TransformPoint(p), 5f)) seen++;
            if (seen >= Math.Max(10, (int)(samples[m].Length * 0.04f))) best = Math.Max(best, seen);
        }
        return best;
    }

    /// <summary>Now: one frame's budget shared by the maps in turn, as the worker spends it.</summary>
    [Benchmark]
    public int BudgetedChecks()
    {
        var budget = VisibilityBudget.PerFrame();
        var best = 0;
        var stoppedAt = -1;
        for (var k = 0; k < Maps; k++)
        {
            var m = (next + k) % Maps;
            if (!visibility[m].Step(sensor, poses[m], 5f, ref budget)) { stoppedAt = m; break; }
            if (visibility[m].SeenEnough) best = Math.Max(best, visibility[m].LastSeen);
        }
        next = stoppedAt >= 0 ? stoppedAt : next;
        return best;
    }

    private static Vector3[] Sample(Vector3[] points, int n, int seed)
    {
        var random = new Random(seed);
        var index = Enumerable.Range(0, points.Length).ToArray();
        var sample = new Vector3[Math.Min(n, points.Length)];
        for (var i = 0; i < sample.Length; i++)
        {
            var j = random.Next(i, index.Length);
            (index[i], index[j]) = (index[j], index[i]);
            sample[i] = points[index[i]];
        }
        return sample;
    }
}
