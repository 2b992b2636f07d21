using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.ImageTracking;

/// <summary>
/// The image tracker in the built-in hall: paintings found from the camera image where they hang,
/// only from their front and near enough; the poster's three copies as three instances that keep
/// their copies; targets made from a patch of the camera image, refused when plain; the same run
/// giving the same poses.
/// </summary>
public sealed class ImageTrackerTests : IDisposable
{
    private readonly HallFixture f = new();
    private readonly ArSession session;
    private readonly ImageTracker tracker;

    public ImageTrackerTests()
    {
        (session, _) = f.StartSession();
        var obj = f.Runtime.CreateObject("ImageTracker");
        obj.Transform.SetParent(session.Transform, keepWorldPlacement: false);
        tracker = obj.AddComponent<ImageTracker>();
        // Past the start of tracking.
        f.Host.RunFrames(100);
    }

    public void Dispose() => f.Dispose();

    private ImageTargetController Controller(string name, string targetName, ImageTarget? made = null)
    {
        var obj = f.Runtime.CreateObject(name);
        obj.SetActive(false);
        var c = obj.AddComponent<ImageTargetController>();
        c.TargetName = targetName;
        c.Tracker = tracker;
        if (made is not null) c.Use(made);
        obj.SetActive(true);
        return c;
    }

    private Vector3 Hall(ImageTargetController c) => session.WorldToHall(c.Transform.Position);

    private void LookFor(int frames, Vector3 at, float yaw, float pitch = 0)
    {
        f.Look(at, yaw, pitch);
        f.Host.RunFrames(frames);
    }

    public static TheoryData<string, Vector3, float, bool> ViewsOfP1 => new()
    {
        { "from 3 m in front", new Vector3(-3, 1.6f, -1.5f), 0, true },
        { "from across the hall, to one side", new Vector3(-1.2f, 1.6f, 1.5f), 18, true },
        { "too steeply: 83° from its front, though in view", new Vector3(1.6f, 1.6f, -3.9f), 83, false },
        { "turned away", new Vector3(-3, 1.6f, -1.5f), 180, false },
        { "from beyond the hall's far end, down the corridor", new Vector3(-0.3f, 1.6f, 7f), 18, false },
    };

    [Theory]
    [MemberData(nameof(ViewsOfP1))]
    public void A_painting_is_found_where_it_hangs_only_from_its_front_and_near_enough(string view, Vector3 at, float yaw, bool found)
    {
        var p1 = Controller("P1", "P1");
        var painting = f.Sdk.Hall.FindPainting("P1")!;
        LookFor(8, at, yaw);
        Assert.True(p1.IsTracked == found, $"{view}: tracked {p1.IsTracked} ({p1.Inliers} inliers)");
        if (!found) return;
        var distance = Vector3.Distance(at, painting.Centre);
        Assert.True(Vector3.Distance(Hall(p1), painting.Centre) < 0.015f * distance + 0.01f, $"{view}: found at {Hall(p1)}, the painting hangs at {painting.Centre}");
        // Its axes are the picture's: z out of it into the hall. Seen face on, a picture tells its
        // turn poorly (a pixel of error in its corners turns it by degrees), so a few degrees pass.
        var normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, p1.Transform.Rotation));
        var expected = Vector3.Transform(painting.Normal, session.TrackingHallToScene.Rotation);
        Assert.True(Vector3.Dot(normal, expected) > MathF.Cos(12 * MathF.PI / 180), $"{view}: faces {normal}, the painting {expected}");
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, p1.Transform.Rotation));
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > MathF.Cos(12 * MathF.PI / 180), $"{view}: its up is {up}");
        Assert.Equal(painting.Width, p1.Transform.LocalScale.X, 3);
    }

    // From far off a picture looks almost the same tilted either way about the line of sight; a
    // followed one must keep the tilt it hangs at, not flip between the two from frame to frame.
    [Theory]
    [InlineData(-1.2f, 1.5f, 18f)]
    [InlineData(-1.5f, 1.5f, 18f)]
    public void Followed_from_across_the_hall_a_painting_keeps_facing_the_way_it_hangs_frame_after_frame(float x, float z, float yaw)
    {
        var p1 = Controller("P1", "P1");
        var expected = Vector3.Transform(f.Sdk.Hall.FindPainting("P1")!.Normal, session.TrackingHallToScene.Rotation);
        LookFor(2, new Vector3(x, 1.6f, z), yaw);
        var angles = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            f.Host.RunFrames(1);
            Assert.True(p1.IsTracked, $"lost in frame {i}");
            var normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, p1.Transform.Rotation));
            angles.Add(MathF.Acos(Math.Clamp(Vector3.Dot(normal, expected), -1, 1)) * 180 / MathF.PI);
        }
        Assert.True(angles.Max() < 12, $"facing off by {string.Join(", ", angles.Select(a => a.ToString("F1")))}°");
    }

    [Fact]
    public void Found_and_lost_are_raised_once_each_as_the_painting_comes_into_view_and_goes()
    {
        var p1 = Controller("P1", "P1");
        var events = new List<string>();
        p1.TargetFound += () => events.Add("found");
        p1.TargetLost += () => events.Add("lost");
        LookFor(10, new Vector3(-3, 1.6f, -1.5f), 0);
        LookFor(10, new Vector3(-3, 1.6f, -1.5f), 120);
        LookFor(10, new Vector3(-3, 1.6f, -1.5f), 0);
        Assert.Equal(new[] { "found", "lost", "found" }, events);
    }

    [Fact]
    public void The_posters_three_copies_are_three_instances_each_keeping_its_copy_as_the_visitor_moves()
    {
        var copies = f.Sdk.Hall.PaintingsShowing("Poster").Select(p => p.Centre).ToArray();
        var instances = Enumerable.Range(1, 3).Select(i => Controller("Instance" + i, "Poster")).ToArray();
        LookFor(10, new Vector3(-3.3f, 1.6f, 1.2f), 180);
        Assert.All(instances, c => Assert.True(c.IsTracked, $"{instances.Count(x => x.IsTracked)} of three copies tracked"));
        // The copies hang a metre apart: an instance holds the one it is nearest.
        int CopyOf(ImageTargetController c) => Array.FindIndex(copies, p => Vector3.Distance(p, Hall(c)) < 0.3f);
        var held = instances.Select(CopyOf).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, held.Order().ToArray());

        // Walking sideways, each instance stays on the copy it had.
        f.Sdk.Device.MoveTo(new Vector3(-2.9f, 1.6f, 0.9f), 178, 0, 1.5f);
        for (var frame = 0; frame < 100; frame++)
        {
            f.Host.RunFrames(1);
            for (var i = 0; i < 3; i++)
                if (instances[i].IsTracked) Assert.Equal(held[i], CopyOf(instances[i]));
        }
        Assert.All(instances, c => Assert.True(c.IsTracked));
    }

    [Fact]
    public void A_patch_of_plain_wall_is_refused_and_a_patch_of_painting_becomes_a_target_tracked_where_it_is_at_its_measured_size()
    {
        LookFor(3, new Vector3(-5, 1.6f, -2), 20);
        var plain = tracker.MakeTarget("Wall", 140, 220, 200, 200, 0.5f);
        Assert.Null(plain.Target);
        Assert.True(plain.Features < tracker.MinTargetFeatures, $"{plain.Features} features on a plain wall");
        Assert.Equal(tracker.MinTargetFeatures, plain.Needed);

        // The middle 200 × 200 pixels of the camera image, looking at P1 from 2.3 m: about 0.83 m of it.
        LookFor(3, new Vector3(-3, 1.6f, -2.2f), 0);
        var made = tracker.MakeTarget("Patch", 140, 220, 200, 200, 0.5f);
        Assert.NotNull(made.Target);
        Assert.True(made.Features >= tracker.MinTargetFeatures);
        var patch = Controller("Made", "", made.Target);
        f.Host.RunFrames(3);
        Assert.True(patch.IsTracked);
        // Walking about lets motion tracking measure it.
        f.Sdk.Device.MoveTo(new Vector3(-2.4f, 1.5f, -1.6f), 10, -3, 1.5f);
        f.Host.RunFrames(100);
        Assert.True(patch.IsTracked);
        var trueWidth = 200 * 2.28f / FrameImage.ParametersFor(60).FocalLength.X;
        Assert.InRange(patch.SizeScale * 0.5f, trueWidth * 0.9f, trueWidth * 1.1f);
        Assert.True(Vector3.Distance(Hall(patch), new Vector3(-3, 1.6f, -4.48f)) < 0.05f, $"the patch found at {Hall(patch)}");
    }

    [Fact]
    public void A_target_used_after_its_controller_has_started_is_refused()
    {
        var c = Controller("P1", "P1");
        Assert.Throws<InvalidOperationException>(() => c.Use(new ImageTarget("Late", 1, 1, "late")));
    }

    [Fact]
    public void The_same_views_give_the_same_poses_run_after_run()
    {
        Vector3[] Run()
        {
            using var g = new HallFixture();
            var (s, _) = g.StartSession();
            var obj = g.Runtime.CreateObject("ImageTracker");
            obj.Transform.SetParent(s.Transform, false);
            var t = obj.AddComponent<ImageTracker>();
            var o = g.Runtime.CreateObject("P1");
            o.SetActive(false);
            var c = o.AddComponent<ImageTargetController>();
            c.TargetName = "P1";
            c.Tracker = t;
            o.SetActive(true);
            g.Host.RunFrames(60);
            var poses = new List<Vector3>();
            g.Sdk.Device.MoveTo(new Vector3(-2.5f, 1.5f, -1.8f), 8, -2, 1f);
            for (var i = 0; i < 80; i++)
            {
                g.Host.RunFrames(1);
                poses.Add(c.Transform.Position);
            }
            return poses.ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
