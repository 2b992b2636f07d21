using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Targets;
using MuseumAR.Vision.Tests.Geometry;

namespace MuseumAR.Vision.Tests.Targets;

public class PlanarTargetFinderTests
{
    private const double Width = 0.8, Height = 0.6;

    private static readonly GreyImage Picture = SyntheticImages.Painting(256, 192, seed: 31);
    private static readonly PlanarTarget Target = PlanarTarget.Learn("Picture", Picture, Width, Height, new FeatureExtractor(500, 5, 12));

    private static (FeatureSet Features, FeatureGrid Grid) Features(GreyImage frame)
    {
        var set = new FeatureSet();
        new FeatureExtractor(800, 5, 12).Extract(frame, set);
        var grid = new FeatureGrid(16);
        grid.Build(set);
        return (set, grid);
    }

    private static PlanarSighting[] Find(PlanarTargetFinder finder, GreyImage frame, params PlanarSlot[] slots)
    {
        var (set, grid) = Features(frame);
        var into = new PlanarSighting[slots.Length];
        var rng = new Rng(7);
        finder.Find(set, grid, SyntheticScene.Camera, slots, into, ref rng);
        return into;
    }

    private static PlanarTargetFinder FinderOf(params PlanarTarget[] targets)
    {
        var finder = new PlanarTargetFinder();
        finder.SetTargets(targets);
        return finder;
    }

    public static TheoryData<string, double, double, double, bool> Views => new()
    {
        { "from the front", 0, 0, 1.5, true },
        { "from the side and above", 40, 20, 2.0, true },
        { "from below, close", -25, -15, 1.0, true },
        { "too steeply (80° from its front)", 80, 0, 1.5, false },
        { "from behind (its mirror image)", 180, 0, 1.5, false },
        { "from so far it is a few pixels", 0, 0, 25, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_picture_is_found_where_it_is_only_when_seen_from_its_front_and_near_enough(string view, double heading, double tilt, double distance, bool found)
    {
        var camera = PlanarScene.Camera(heading, tilt, distance);
        var frame = PlanarScene.Blank();
        PlanarScene.Draw(frame, Picture, Width, Height, Vec3.Zero, camera);
        var sighting = Find(FinderOf(Target), frame, new PlanarSlot(0, null))[0];
        Assert.True(sighting.Seen == found, $"{view}: found {sighting.Seen} ({sighting.Inliers} inliers), expected {found}");
        if (!found) return;
        Assert.True(SyntheticScene.PositionError(sighting.Camera, camera) < 0.02 * distance, $"{view}: the camera {SyntheticScene.PositionError(sighting.Camera, camera):0.000} m off");
        Assert.True(SyntheticScene.AngleErrorDegrees(sighting.Camera, camera) < 1, $"{view}: the camera turned {SyntheticScene.AngleErrorDegrees(sighting.Camera, camera):0.00}° off");
    }

    [Fact]
    public void Another_picture_in_view_is_not_taken_for_the_target()
    {
        var frame = PlanarScene.Blank();
        PlanarScene.Draw(frame, SyntheticImages.Painting(256, 192, seed: 77), Width, Height, Vec3.Zero, PlanarScene.Camera(10, 5, 1.4));
        var sighting = Find(FinderOf(Target), frame, new PlanarSlot(0, null))[0];
        Assert.False(sighting.Seen, $"a painting of its own was taken for the target ({sighting.Inliers} inliers)");
    }

    [Fact]
    public void Of_two_targets_in_view_each_is_found_at_its_own_place()
    {
        var other = SyntheticImages.Painting(256, 192, seed: 44);
        var second = PlanarTarget.Learn("Other", other, Width, Height, new FeatureExtractor(500, 5, 12));
        var camera = PlanarScene.Camera(0, 0, 2.6, new Vec3(0.5, 0, 0));
        var frame = PlanarScene.Blank();
        PlanarScene.Draw(frame, Picture, Width, Height, Vec3.Zero, camera);
        PlanarScene.Draw(frame, other, Width, Height, new Vec3(1.0, 0, 0), camera);
        var found = Find(FinderOf(Target, second), frame, new PlanarSlot(0, null), new PlanarSlot(1, null));
        Assert.True(found[0].Seen && found[1].Seen, $"found {found[0].Seen} and {found[1].Seen}");
        // Each sighting's camera is in its own target's frame: the second target stands 1 m to the
        // right. A picture 140 pixels wide fixes the camera to a few per cent of its distance.
        Assert.True(SyntheticScene.PositionError(found[0].Camera, camera) < 0.1, $"the first target's camera {SyntheticScene.PositionError(found[0].Camera, camera):0.000} m off");
        var fromSecond = camera with { Position = camera.Position - new Vec3(1.0, 0, 0) };
        Assert.True(SyntheticScene.PositionError(found[1].Camera, fromSecond) < 0.1, $"the second target's camera {SyntheticScene.PositionError(found[1].Camera, fromSecond):0.000} m off");
    }

    [Fact]
    public void Three_copies_of_one_picture_are_three_instances_each_followed_as_itself()
    {
        var camera = PlanarScene.Camera(0, 0, 3.2, new Vec3(1.0, 0, 0));
        var centres = new[] { new Vec3(0, 0, 0), new Vec3(1.0, 0, 0), new Vec3(2.0, 0, 0) };
        GreyImage FrameFrom(CameraPose c)
        {
            var frame = PlanarScene.Blank();
            foreach (var centre in centres) PlanarScene.Draw(frame, Picture, Width, Height, centre, c);
            return frame;
        }
        var finder = FinderOf(Target);
        var first = Find(finder, FrameFrom(camera), new PlanarSlot(0, null), new PlanarSlot(0, null), new PlanarSlot(0, null));
        Assert.All(first, s => Assert.True(s.Seen, $"{first.Count(x => x.Seen)} of three copies found"));
        // Which copy each slot holds: the one whose frame puts the camera where it is (copies stand a metre apart).
        int CopyOf(PlanarSighting s) => Array.FindIndex(centres, c => SyntheticScene.PositionError(s.Camera, camera with { Position = camera.Position - c }) < 0.3);
        var copies = first.Select(CopyOf).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, copies.Order().ToArray());

        // The camera moves a little; each slot, followed from its last homography, keeps its copy.
        var moved = PlanarScene.Camera(3, 1, 3.1, new Vec3(1.05, 0, 0));
        var again = Find(finder, FrameFrom(moved), first.Select(s => new PlanarSlot(0, s.Homography)).ToArray());
        for (var i = 0; i < 3; i++)
        {
            Assert.True(again[i].Seen, $"slot {i} lost its copy");
            var expected = moved with { Position = moved.Position - centres[copies[i]] };
            Assert.True(SyntheticScene.PositionError(again[i].Camera, expected) < 0.3, $"slot {i} no longer holds copy {copies[i]}");
        }
    }

    [Fact]
    public void A_second_instance_is_never_found_on_the_copy_a_first_one_holds()
    {
        // One copy, seen close: plenty of features left over after the first instance.
        var frame = PlanarScene.Blank();
        PlanarScene.Draw(frame, Picture, Width, Height, Vec3.Zero, PlanarScene.Camera(5, 0, 0.9));
        var found = Find(FinderOf(Target), frame, new PlanarSlot(0, null), new PlanarSlot(0, null));
        Assert.True(found[0].Seen);
        Assert.False(found[1].Seen, $"a second instance was found on the same copy ({found[1].Inliers} inliers)");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(35, 10)]
    [InlineData(-50, -20)]
    public void A_pose_and_its_homography_go_back_and_forth(double heading, double tilt)
    {
        var camera = PlanarScene.Camera(heading, tilt, 1.8);
        Assert.True(PlanarPose.ToHomography(camera, SyntheticScene.Camera, out var h));
        Assert.True(PlanarPose.FromHomography(h, SyntheticScene.Camera, out var back));
        Assert.True(SyntheticScene.PositionError(back, camera) < 1e-6);
        Assert.True(SyntheticScene.AngleErrorDegrees(back, camera) < 1e-5);
    }

    [Fact]
    public void A_plain_picture_has_too_few_features_to_be_a_target_and_a_painting_plenty()
    {
        var plain = PlanarTarget.Learn("Wall", SyntheticImages.Plain(200, 200, 140, 2, 3), 0.5, 0.5, new FeatureExtractor(500, 5, 12));
        Assert.True(plain.Count < 10, $"a plain wall gave {plain.Count} features");
        Assert.True(Target.Count > 150, $"a painting gave only {Target.Count} features");
    }

    [Fact]
    public void A_picture_learned_lies_on_its_plane_at_its_size_and_its_corners_found_on_several_levels_share_a_group()
    {
        foreach (var p in Target.Points)
            Assert.True(Math.Abs(p.X) <= Width / 2 && Math.Abs(p.Y) <= Height / 2, $"a feature at {p} lies outside the {Width} × {Height} m picture");
        var groups = Target.Groups.ToArray();
        Assert.True(groups.Distinct().Count() < groups.Length, "no corner was found on two levels");
        Assert.Equal(Enumerable.Range(0, groups.Max() + 1), groups.Distinct().Order());
    }
}
