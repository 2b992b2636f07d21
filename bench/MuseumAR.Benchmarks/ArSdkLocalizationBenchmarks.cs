using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One localization step with three attached 100,000-point maps (what the worker does once a
/// frame): the seeded sample of each map checked for view, range and occlusion, against checking
/// every point of every map.
/// </summary>
[MemoryDiagnoser]
public class ArSdkLocalizationBenchmarks
{
    private readonly Vector3[][] maps = new Vector3[3][];
    private readonly MapVisibility[] visibility = new MapVisibility[3];
    private readonly Pose[] poses = { Pose.FromYaw(new Vector3(0, 1.5f, 3), 0), Pose.FromYaw(new Vector3(-2, 1.5f, 1), 40), Pose.FromYaw(new Vector3(3, 1.5f, -1), -70) };
    private Sensor sensor;

    [GlobalSetup]
    public void Setup()
    {
        for (var m = 0; m < 3; m++)
        {
            var hallPoints = ArSdkHallPoints.OnSurfaces(100_000, 20 + m);
            var toMap = poses[m].Inverse();
            maps[m] = hallPoints.Select(toMap.TransformPoint).ToArray();
            visibility[m] = new MapVisibility(maps[m], m);
        }
        var device = new Pose(new Vector3(0.5f, 1.5f, 2), HallDevice.Rotation(10, -5));
        sensor = new Sensor(ArSdkHallPoints.BuiltIn, device, 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);
    }

    [Benchmark(Baseline = true)]
    public int EveryPoint()
    {
        var best = 0;
        for (var m = 0; m < 3; m++)
        {
            var seen = 0;
            foreach (var p in maps[m])
                if (sensor.Sees(poses[m].TransformPoint(p), 5f)) seen++;
            best = Math.Max(best, seen);
        }
        return best;
    }

    [Benchmark]
    public int Step()
    {
        var best = 0;
        for (var m = 0; m < 3; m++)
        {
            var seen = visibility[m].CountVisible(sensor, poses[m], 5f);
            if (MapVisibility.Enough(seen, visibility[m].Count)) best = Math.Max(best, seen);
        }
        return best;
    }
}
