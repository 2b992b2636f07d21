using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Targets;
using MuseumAR.Vision.Tests.Geometry;

namespace MuseumAR.Vision.Tests.Targets;

/// <summary>
/// The object finder on frames made of features directly: the points of a box's faces seen from a
/// camera become keypoints (with a little pixel noise) carrying their descriptors (a few bits
/// flipped), among clutter, and among look-alikes of the box's own corners in the wrong places.
/// </summary>
public class ObjectTargetFinderTests
{
    private const double Half = 0.25; // a box 0.5 m a side, its base on the object's origin

    private static readonly (Vec3 Point, Vec3 Normal, Descriptor Descriptor)[] Surface = MakeSurface(400, seed: 5);

    private static (Vec3, Vec3, Descriptor)[] MakeSurface(int n, int seed)
    {
        var rng = new Rng((ulong)seed);
        var faces = new[] { new Vec3(1, 0, 0), new Vec3(-1, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 0, -1), new Vec3(0, 1, 0) };
        var points = new (Vec3, Vec3, Descriptor)[n];
        for (var i = 0; i < n; i++)
        {
            var f = faces[i % faces.Length];
            double u = (rng.NextDouble() - 0.5) * 2 * Half, v = (rng.NextDouble() - 0.5) * 2 * Half;
            var p = f.Y != 0 ? new Vec3(u, 2 * Half, v) : f.X != 0 ? new Vec3(f.X * Half, Half + v, u) : new Vec3(u, Half + v, f.Z * Half);
            points[i] = (p, f, new Descriptor(rng.NextBits(), rng.NextBits(), rng.NextBits(), rng.NextBits()));
        }
        return points;
    }

    private static ObjectTarget Model()
    {
        var builder = new ObjectTarget.Builder("Box");
        var rng = new Rng(11);
        // Each point seen in two views, its descriptor a little different in each.
        for (var view = 0; view < 2; view++)
            foreach (var (p, n, d) in Surface) builder.Add(p, n, Flip(d, 4, ref rng), view);
        return builder.Build();
    }

    private static Descriptor Flip(Descriptor d, int bits, ref Rng rng)
    {
        var words = new[] { d.A, d.B, d.C, d.D };
        for (var b = 0; b < bits; b++)
        {
            var i = rng.Next(256);
            words[i >> 6] ^= 1UL << (i & 63);
        }
        return new Descriptor(words[0], words[1], words[2], words[3]);
    }

    // A camera `distance` metres from the box's middle, `heading` degrees round from its +Z side, looking at it `down` degrees from level.
    private static CameraPose Camera(double heading, double down, double distance)
    {
        var (s, c) = ExactAngles.SinCos(heading * Math.PI / 180);
        var (sd, cd) = ExactAngles.SinCos(down * Math.PI / 180);
        var middle = new Vec3(0, Half, 0);
        return SyntheticScene.Pose(heading, down, middle + new Vec3(s * cd * distance, sd * distance, c * cd * distance));
    }

    // The frame: every point facing the camera (a face turned toward it), where it is seen; then clutter and look-alikes.
    private static (FeatureSet Set, FeatureGrid Grid, int Seen) Frame(CameraPose camera, int seed, int clutter = 200, int lookAlikes = 40, Func<int, bool>? keep = null)
    {
        var rng = new Rng((ulong)seed);
        var set = new FeatureSet();
        set.ImageSize = (SyntheticScene.Camera.Width, SyntheticScene.Camera.Height);
        var seen = 0;
        for (var i = 0; i < Surface.Length; i++)
        {
            var (p, n, d) = Surface[i];
            if (Vec3.Dot(n, camera.Position - p) <= 0 || !(keep?.Invoke(i) ?? true)) continue;
            var inCamera = camera.ToCamera(p);
            if (inCamera.Z <= 0.1) continue;
            var pixel = SyntheticScene.Camera.Project(inCamera) + new Vector2((float)(rng.NextGaussian() * 0.5), (float)(rng.NextGaussian() * 0.5));
            if (!SyntheticScene.Camera.Contains(pixel, 2)) continue;
            set.Add(new Keypoint(pixel.X, pixel.Y, 0, 0, 50), Flip(d, 6, ref rng));
            seen++;
        }
        for (var i = 0; i < clutter; i++)
            set.Add(new Keypoint(rng.Next(480), rng.Next(640), 0, 0, 30), new Descriptor(rng.NextBits(), rng.NextBits(), rng.NextBits(), rng.NextBits()));
        // Corners like the box's own, where the box is not: a wrong match for each.
        for (var i = 0; i < lookAlikes; i++)
            set.Add(new Keypoint(rng.Next(480), rng.Next(640), 0, 0, 30), Flip(Surface[rng.Next(Surface.Length)].Descriptor, 6, ref rng));
        var grid = new FeatureGrid(16);
        grid.Build(set);
        return (set, grid, seen);
    }

    private static Quat Tilt(CameraPose camera, double heading) => SyntheticScene.Tilt(camera, heading);

    public static TheoryData<string, double, double, double> Views => new()
    {
        { "from its front", 0, 15, 1.6 },
        { "from its right, looking down", 90, 35, 1.4 },
        { "from behind and to the left", 215, 20, 2.2 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_object_is_found_with_its_full_pose_from_every_side(string view, double heading, double down, double distance)
    {
        var camera = Camera(heading, down, distance);
        var (set, grid, seen) = Frame(camera, seed: 3);
        var finder = new ObjectTargetFinder { Target = Model() };
        var rng = new Rng(1);
        Assert.True(finder.Find(set, grid, SyntheticScene.Camera, Tilt(camera, heading), null, ref rng, out var sighting), $"{view}: not found ({seen} of its points in view)");
        Assert.True(SyntheticScene.PositionError(sighting.Camera, camera) < 0.01, $"{view}: the camera {SyntheticScene.PositionError(sighting.Camera, camera):0.000} m off");
        Assert.True(SyntheticScene.AngleErrorDegrees(sighting.Camera, camera) < 0.5, $"{view}: the camera turned {SyntheticScene.AngleErrorDegrees(sighting.Camera, camera):0.00}° off");
        Assert.True(sighting.Inliers >= 0.8 * seen, $"{view}: {sighting.Inliers} inliers of {seen} points seen");
    }

    [Fact]
    public void Followed_from_the_frame_before_it_keeps_its_pose_as_the_camera_moves()
    {
        var finder = new ObjectTargetFinder { Target = Model() };
        var rng = new Rng(1);
        var before = Camera(30, 20, 1.6);
        var (set0, grid0, _) = Frame(before, seed: 4);
        Assert.True(finder.Find(set0, grid0, SyntheticScene.Camera, Tilt(before, 30), null, ref rng, out var first));
        var after = Camera(34, 21, 1.55);
        // The tilt is taken wrong on purpose: following needs none, the pose is refined in full.
        var (set1, grid1, _) = Frame(after, seed: 5);
        Assert.True(finder.Find(set1, grid1, SyntheticScene.Camera, Quat.Identity, first.Camera, ref rng, out var next));
        Assert.True(SyntheticScene.PositionError(next.Camera, after) < 0.01, $"followed {SyntheticScene.PositionError(next.Camera, after):0.000} m off");
    }

    [Fact]
    public void Too_few_of_its_points_in_view_and_it_is_not_found()
    {
        var camera = Camera(0, 15, 1.6);
        // A glimpse: only a tenth of its points show (the rest hidden), among the same clutter.
        var (set, grid, seen) = Frame(camera, seed: 6, keep: i => i % 10 == 0);
        var finder = new ObjectTargetFinder { Target = Model() };
        var rng = new Rng(1);
        Assert.True(seen < finder.FindInliers, $"the glimpse shows {seen} points");
        Assert.False(finder.Find(set, grid, SyntheticScene.Camera, Tilt(camera, 0), null, ref rng, out var sighting), $"found with {sighting.Inliers} inliers from {seen} points");
    }

    [Fact]
    public void A_view_of_clutter_and_look_alikes_alone_is_not_taken_for_the_object()
    {
        var camera = Camera(0, 15, 1.6);
        var (set, grid, _) = Frame(camera, seed: 7, clutter: 400, lookAlikes: 200, keep: _ => false);
        var finder = new ObjectTargetFinder { Target = Model() };
        var rng = new Rng(1);
        Assert.False(finder.Find(set, grid, SyntheticScene.Camera, Tilt(camera, 0), null, ref rng, out var sighting), $"found in clutter with {sighting.Inliers} inliers");
    }

    [Fact]
    public void Points_seen_once_are_left_out_and_a_points_descriptors_are_kept_once_each_and_at_most_three()
    {
        var builder = new ObjectTarget.Builder("Thing");
        var d = new Descriptor(1, 2, 3, 4);
        var far = new Descriptor(~1UL, ~2UL, ~3UL, ~4UL);
        // A point seen in two views with one descriptor twice and another once, 2 mm apart.
        builder.Add(new Vec3(0, 0, 0), new Vec3(0, 0, 1), d, 0);
        builder.Add(new Vec3(0.002, 0, 0), new Vec3(0, 0, 1), d, 1);
        builder.Add(new Vec3(0, 0.002, 0), new Vec3(0, 0, 1), far, 1);
        // A point seen in one view only.
        builder.Add(new Vec3(0.5, 0, 0), new Vec3(1, 0, 0), d, 0);
        // A point seen in five views, each descriptor unlike the others.
        var rng = new Rng(3);
        for (var v = 0; v < 5; v++) builder.Add(new Vec3(0, 0.5, 0), new Vec3(0, 1, 0), new Descriptor(rng.NextBits(), rng.NextBits(), rng.NextBits(), rng.NextBits()), v);
        var target = builder.Build();
        Assert.Equal(2, target.PointCount);
        Assert.Equal(2, target.DescriptorsOf(0).Length);
        Assert.Equal(ObjectTarget.MaxDescriptors, target.DescriptorsOf(1).Length);
        Assert.True((target.Points[0] - new Vec3(0.000667, 0.000667, 0)).Length < 1e-4);
    }
}
