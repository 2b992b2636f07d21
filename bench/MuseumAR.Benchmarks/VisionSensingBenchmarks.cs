using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Scenes;
using MuseumAR.MapFormat;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Sensing from the camera image, per frame and per localization attempt (goals: one 640 × 480
/// frame sensed — exposed, corners detected and described, tracked — within 8 ms; one attempt
/// against a 5,000-point map within 30 ms). The frames are drawn beforehand: a sideways walk of
/// half a metre along the north wall of the built-in hall, 2.4 m from it (P1 and the bare wall
/// beside it in view), played forward and back so tracking never ends. The map of an attempt holds
/// the points the last frame's corners truly lie on (found by casting their rays into the hall),
/// with their descriptors, among points of other descriptors on the hall's surfaces up to 5,000.
/// Its descriptors are either the frame's own (every match right, the attempt's least work) or as a
/// scan from elsewhere left them: a tenth of each descriptor's bits flipped, and half the frame's
/// corners found in the map at a wrong place (a look-alike elsewhere in the hall), so half the
/// matches are wrong and RANSAC works for its pose.
/// </summary>
[MemoryDiagnoser]
public class VisionSensingBenchmarks
{
    private const int Frames = 60, MapPoints = 5_000;
    private readonly FrameImage[] pictures = new FrameImage[Frames];
    private readonly Pose[] poses = new Pose[Frames];
    private VisionTracker tracker = null!;
    private FeatureExtractor extractor = null!;
    private readonly FeatureSet extracted = new(1024);
    private VisionLocalizer localizer = null!;
    private readonly FeatureSet seen = new(1024);
    private readonly FeatureGrid seenGrid = new(16);
    private PinholeCamera camera;
    private CameraPose seenFrom;
    private Vector3[] map = null!;
    private VisionMap features = null!;
    private int step, lastSensed;

    /// <summary>Whether the map's descriptors are the frame's own or a scan's from other viewpoints.</summary>
    [Params("the frame's own", "seen from elsewhere")]
    public string MapDescriptors { get; set; } = "the frame's own";

    [GlobalSetup]
    public void Setup()
    {
        var options = new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench") };
        var runtime = new EngineRuntime(options, new SceneRegistry());
        var hall = Halls.Load(Halls.Resolve(options.AssetsDirectory, Halls.BuiltInName));
        var view = HallView.Build(runtime, hall);
        for (var i = 0; i < Frames; i++)
        {
            poses[i] = new Pose(new Vector3(-3.4f + 0.5f * i / Frames, 1.6f, -2.1f), HallDevice.Rotation(0, 0));
            pictures[i] = new FrameImage(TextureStore.Of(runtime));
            pictures[i].DrawFor(i, view, poses[i].Position, poses[i].Rotation, null);
        }
        tracker = new VisionTracker(VisionSensing.Default, 1);
        // Two passes: the tracker started, points triangulated, corners followed.
        for (var i = 0; i < 2 * Frames; i++) Sense();
        Console.WriteLine($"// {tracker.Features.Count} corners a frame, {tracker.Odometry.TrackedPoints} points tracked, {tracker.Odometry.Status}");

        var s = VisionSensing.Default;
        extractor = new FeatureExtractor(s.MaxFeatures, s.PyramidLevels, s.CornerThreshold);
        extractor.Extract(tracker.Image, extracted);

        // The map of an attempt: the last frame's corners where they truly are, among others.
        seen.CopyFrom(tracker.Features);
        seenGrid.Build(seen);
        camera = tracker.Camera;
        var at = poses[lastSensed];
        seenFrom = VisionAxes.ToVision(at);
        var points = new List<Vector3>();
        var words = new List<ulong>();
        var elsewhere = MapDescriptors != "the frame's own";
        var flips = new Random(13);
        ulong Flipped(ulong word)
        {
            if (!elsewhere) return word;
            for (var b = 0; b < 64; b++) if (flips.NextDouble() < 0.1) word ^= 1UL << b;
            return word;
        }
        var lookAlikes = ArSdkHallPoints.OnSurfaces(hall, seen.Count, 17);
        for (var k = 0; k < seen.Count; k++)
        {
            if (elsewhere && k % 2 == 1)
            {
                var l = seen.Descriptors[k];
                points.Add(lookAlikes[k]);
                words.AddRange([Flipped(l.A), Flipped(l.B), Flipped(l.C), Flipped(l.D)]);
                continue;
            }
            var key = seen.Keypoints[k];
            var ray = seenFrom.Rotation.Rotate(camera.Bearing(new Vector2(key.X, key.Y))).ToVector3();
            if (!hall.Raycast(at.Position, ray, 10, out var hit)) continue;
            points.Add(hit.Point);
            var d = seen.Descriptors[k];
            words.AddRange([Flipped(d.A), Flipped(d.B), Flipped(d.C), Flipped(d.D)]);
        }
        var onCorners = elsewhere ? (seen.Count + 1) / 2 : points.Count;
        var random = new Random(11);
        foreach (var p in ArSdkHallPoints.OnSurfaces(hall, MapPoints - points.Count, 5))
        {
            points.Add(p);
            words.AddRange([(ulong)random.NextInt64(), (ulong)random.NextInt64(), (ulong)random.NextInt64(), (ulong)random.NextInt64()]);
        }
        map = points.ToArray();
        var n = map.Length;
        var directions = new float[3 * n];
        var nearest = new float[n];
        var farthest = new float[n];
        for (var i = 0; i < n; i++)
        {
            var to = at.Position - map[i];
            var d = to.Length();
            (directions[3 * i], directions[3 * i + 1], directions[3 * i + 2]) = (to.X / d, to.Y / d, to.Z / d);
            (nearest[i], farthest[i]) = (d, d);
        }
        features = VisionMap.From(new ImageFeatures(words.ToArray(), Enumerable.Repeat(0.01f, n).ToArray(), directions, nearest, farthest));
        localizer = new VisionLocalizer(s, 3);
        var match = localizer.Attempt(seen, seenGrid, camera, seenFrom, map, features);
        Console.WriteLine($"// {MapDescriptors}: attempt against {n:N0} points, {onCorners} of them under the frame's corners: found {match.Found}, {match.Matches} matches, {match.Inliers} inliers, {(match.CameraInMap.Position - seenFrom.Position).Length * 100:0.00} cm off");
    }

    [Benchmark(Description = "vision sensing of one 480 × 640 frame: exposed, detected, described, tracked")]
    public MotionTrackingStatus Sense()
    {
        // Forward through the frames, then back, and again.
        var i = lastSensed = step < Frames ? step : 2 * Frames - 1 - step;
        step = (step + 1) % (2 * Frames);
        tracker.Sense(pictures[i], poses[i], 1.0 / 60);
        return tracker.Odometry.Status;
    }

    [Benchmark(Description = "corners detected and described in one frame (part of the above)")]
    public int Extract()
    {
        extractor.Extract(tracker.Image, extracted);
        return extracted.Count;
    }

    [Benchmark(Description = "one localization attempt against a 5,000-point map")]
    public int Attempt() => localizer.Attempt(seen, seenGrid, camera, seenFrom, map, features).Inliers;

    [Benchmark(Description = "a held map followed in one frame (5,000 points)")]
    public int Follow() => localizer.Follow(seen, seenGrid, camera, seenFrom, seenFrom, map, features).Inliers;
}
