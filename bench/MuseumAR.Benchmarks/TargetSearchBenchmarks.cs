using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Scenes;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Targets;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The target trackers' work on one camera frame, as the SDK's worker does it (goal: a frame's
/// whole job within 8 ms, so it keeps up with the frames): the frame's features; a search of every
/// image target of the hall in a view of P1 (the image-tracking scene before anything is found) and
/// of the poster's three copies; following P1 once found; the object target searched for and
/// followed. Frames are the camera images of the built-in hall (or the gallery) from views that
/// show the target; nothing is allocated once warm.
/// </summary>
[MemoryDiagnoser]
public class TargetSearchBenchmarks
{
    private TargetFrame paintingView = null!, posterView = null!, objectView = null!;
    private readonly PlanarTargetFinder images = new();
    private readonly ObjectTargetFinder objects = new();
    private PlanarSlot[] allTargets = [], followP1 = [], posterCopies = [];
    private PlanarSighting[] sightings = new PlanarSighting[32];
    private CameraPose seenCubes;
    private Rng rng = new(1);

    /// <summary>The hall the frames are of.</summary>
    [Params("hall", "gallery")]
    public string Hall { get; set; } = "hall";

    [GlobalSetup]
    public void Setup()
    {
        var options = new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench") };
        var runtime = new EngineRuntime(options, new SceneRegistry());
        var hall = Halls.Load(Halls.Resolve(options.AssetsDirectory, Hall));
        var sdk = HallSense.Install(runtime, hall);
        var view = HallView.Build(runtime, hall);
        var picture = new FrameImage(TextureStore.Of(runtime));
        long number = 0;
        TargetFrame Take(ViewPose at)
        {
            var rotation = HallDevice.Rotation(at.Yaw, at.Pitch);
            picture.DrawFor(number++, view, at.Position, rotation, null);
            var frame = new TargetFrame(SessionTargets.MaxFeatures, SessionTargets.PyramidLevels, SessionTargets.CornerThreshold);
            frame.Begin(picture.Parameters, new Pose(at.Position, rotation), new Pose(at.Position, rotation), number, tracked: true);
            frame.Take(picture);
            frame.Extract();
            return frame;
        }
        // Three metres in front of the hall's named image target, the poster's copies from four metres, the object target from two.
        var painting = hall.ImageTarget!;
        paintingView = Take(new ViewPose(painting.Centre + painting.Normal * 3, ViewPose.AnglesOf(-painting.Normal).Yaw, 0));
        var copies = hall.PaintingsShowing("Poster").ToArray();
        var middle = copies[copies.Length / 2];
        posterView = Take(new ViewPose(middle.Centre + middle.Normal * 4.2f, ViewPose.AnglesOf(-middle.Normal).Yaw, 0));
        var exhibit = hall.ObjectTarget!;
        var centre = exhibit.Pose.TransformPoint(new System.Numerics.Vector3(0, exhibit.Size.Y / 2, 0));
        var from = centre + new System.Numerics.Vector3(0.4f, 0.35f, 1.9f);
        var (yaw, pitch) = ViewPose.AnglesOf(centre - from);
        objectView = Take(new ViewPose(from, yaw, pitch));

        var targets = hall.TargetNames.Select(n => sdk.LearnedPicture(hall.FindTarget(n)!)).ToList();
        images.SetTargets(targets);
        allTargets = targets.Select((_, i) => new PlanarSlot(i, null)).ToArray();
        var poster = hall.TargetNames.ToList().IndexOf("Poster");
        posterCopies = Enumerable.Repeat(new PlanarSlot(poster, null), 3).ToArray();
        var p1 = hall.TargetNames.ToList().IndexOf(painting.TargetName);
        images.Find(paintingView.Features, paintingView.Grid, paintingView.Camera, [new PlanarSlot(p1, null)], sightings, ref rng);
        if (!sightings[0].Seen) throw new InvalidOperationException("the benchmark's view does not find its painting");
        followP1 = [new PlanarSlot(p1, sightings[0].Homography)];

        objects.Target = sdk.LearnedObject(exhibit);
        if (!objects.Find(objectView.Features, objectView.Grid, objectView.Camera, objectView.Tilt, null, ref rng, out var cubes))
            throw new InvalidOperationException("the benchmark's view does not find the object target");
        seenCubes = cubes.Camera;
        for (var i = 0; i < 20; i++)
        {
            SearchEveryImageTarget();
            FollowPainting();
            SearchObject();
            FollowObject();
        }
    }

    [Benchmark(Description = "the frame's features (800 at most)")]
    public void Features() => paintingView.Extract();

    [Benchmark(Description = "search every image target of the hall in a view of its painting")]
    public int SearchEveryImageTarget() => images.Find(paintingView.Features, paintingView.Grid, paintingView.Camera, allTargets, sightings, ref rng);

    [Benchmark(Description = "search the poster's three copies")]
    public int SearchPosterCopies() => images.Find(posterView.Features, posterView.Grid, posterView.Camera, posterCopies, sightings, ref rng);

    [Benchmark(Description = "follow the painting found")]
    public int FollowPainting() => images.Find(paintingView.Features, paintingView.Grid, paintingView.Camera, followP1, sightings, ref rng);

    [Benchmark(Description = "search the object target")]
    public bool SearchObject() => objects.Find(objectView.Features, objectView.Grid, objectView.Camera, objectView.Tilt, null, ref rng, out _);

    [Benchmark(Description = "follow the object target found")]
    public bool FollowObject() => objects.Find(objectView.Features, objectView.Grid, objectView.Camera, objectView.Tilt, seenCubes, ref rng, out _);
}
