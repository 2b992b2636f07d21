using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One localization attempt of device sensing against a 100,000-point map: the features a camera
/// finds from the door, looking at the north wall (a few hundred), matched by descriptor (each
/// against its own point and its look-alikes, the map's other points sharing 64 repeated looks of
/// the camera's features' kinds, so repeated features meet long lists of candidates) and the pose
/// estimated. Beside it the same attempt with each descriptor looked up by going through the
/// map's descriptors one by one, and the whole attempt with the camera's feature detection.
/// </summary>
[MemoryDiagnoser]
public class DeviceLocalizationBenchmarks
{
    private const int Points = 100_000;
    private readonly DeviceSensing sensing = DeviceSensing.Default;
    private FeatureDetector detector = null!;
    private FeatureLocalizer localizer = null!;
    private PoseRansac ransac = null!;
    private FeatureMap descriptors = null!;
    private uint[] ids = null!;
    private Vector3[] map = null!;
    private Sensor sensor;
    private FeatureObservation[] found = null!;
    private Vector3[] seen = null!, matched = null!;
    private float[] along = null!, across = null!, mapError = null!;
    private Random random = null!;
    private MatchContext context;

    [GlobalSetup]
    public void Setup()
    {
        var hall = ArSdkHallPoints.BuiltIn;
        sensor = new Sensor(hall, new Pose(new Vector3(0, 1.5f, 3), HallDevice.Rotation(0, -5)), 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);
        detector = new FeatureDetector(1, sensing);
        detector.Detect(sensor, 300, 5f);
        found = detector.Found.ToArray();
        // The map holds every feature the camera sees (where it truly is) among 100,000 points of other features.
        var random = new Random(5);
        var others = ArSdkHallPoints.OnSurfaces(hall, Points - found.Length, 9);
        var taken = found.Select(f => f.Id).ToHashSet();
        ids = new uint[Points];
        map = new Vector3[Points];
        var looks = new uint[Points];
        var sights = new PointSight[Points];
        var kinds = found.Select(f => f.Look & 0xFF000000u).Distinct().ToArray();
        for (var i = 0; i < Points; i++)
        {
            if (i < found.Length)
            {
                (ids[i], map[i], looks[i]) = (found[i].Id, found[i].TrueHallPoint, found[i].Look);
                var ray = found[i].TrueHallPoint - sensor.Pose.Position;
                sights[i] = new PointSight(Vector3.Normalize(ray), ray.Length(), ray.Length());
                continue;
            }
            uint id;
            do id = (uint)random.NextInt64(0, uint.MaxValue); while (!taken.Add(id));
            (ids[i], map[i]) = (id, others[i - found.Length]);
            looks[i] = kinds[random.Next(kinds.Length)] | (uint)(1 + 2 * random.Next(64));
            var from = map[i] - new Vector3(0, 1.5f, 0);
            sights[i] = new PointSight(Vector3.Normalize(from), 2f, 3f);
        }
        // Shuffled, so the features seen are not the map's first points.
        for (var i = Points - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (ids[i], ids[j]) = (ids[j], ids[i]);
            (map[i], map[j]) = (map[j], map[i]);
            (looks[i], looks[j]) = (looks[j], looks[i]);
            (sights[i], sights[j]) = (sights[j], sights[i]);
        }
        // Each point as well known as a refined one typically is, as a hosted device map says of its points.
        descriptors = FeatureMap.Of(ids, Enumerable.Repeat(sensing.MapPointError, Points).ToArray(), looks, sights);
        context = new MatchContext(sensor.Pose.Position, Quaternion.Identity);
        localizer = new FeatureLocalizer(sensing, 3);
        ransac = new PoseRansac(sensing);
        seen = new Vector3[found.Length];
        matched = new Vector3[found.Length];
        along = new float[found.Length];
        across = new float[found.Length];
        mapError = new float[found.Length];
        this.random = new Random(3);
        Console.WriteLine($"// {found.Length} features seen; attempt: {localizer.Attempt(found, sensor.Pose, descriptors, map, context)}");
    }

    [Benchmark(Description = "attempt: descriptors looked up one by one (naive)")]
    public int LinearMatching()
    {
        var n = 0;
        foreach (var f in found)
        {
            var m = -1;
            if (random.NextDouble() < sensing.MismatchRate) m = random.Next(Points);
            else
                for (var i = 0; i < ids.Length; i++)
                    if (ids[i] == f.Id) { m = i; break; }
            if (m < 0) continue;
            seen[n] = sensor.Pose.TransformPoint(f.Measured);
            matched[n] = map[m];
            along[n] = f.AlongSigma;
            across[n] = f.AcrossSigma;
            mapError[n] = descriptors.ErrorOf(m, sensing.MapPointError);
            n++;
        }
        return ransac.Estimate(seen.AsSpan(0, n), matched.AsSpan(0, n), along.AsSpan(0, n), across.AsSpan(0, n), mapError.AsSpan(0, n), sensor.Pose.Position, random).Inliers;
    }

    [Benchmark(Baseline = true, Description = "attempt: descriptor index, RANSAC, refinement")]
    public int Attempt() => localizer.Attempt(found, sensor.Pose, descriptors, map, context).Inliers;

    [Benchmark(Description = "attempt with the camera's feature detection")]
    public int DetectAndAttempt()
    {
        detector.Detect(sensor, 300, 5f);
        return localizer.Attempt(detector.Found, sensor.Pose, descriptors, map, context).Inliers;
    }
}
