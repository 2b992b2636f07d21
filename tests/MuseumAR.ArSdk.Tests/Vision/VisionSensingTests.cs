using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Tests.Vision;

/// <summary>
/// Sensing from the camera image, in the built-in hall: what the picture shows decides whether the
/// device is tracked, whether a map is found and whether a painting is; nothing of the hall's truth
/// is read but to draw the picture and move the inertial sensor.
/// </summary>
public class VisionSensingTests
{
    // Views of the built-in hall: P1 (1.2 × 0.8 m, north wall at x = −3) from 2 m; the bare stretch
    // of north wall between P1 and P2 from 0.8 m; the floor from above.
    private static readonly (Vector3 At, float Yaw, float Pitch) FacingP1 = (new Vector3(-3, 1.6f, -2.5f), 0, 0);
    private static readonly (Vector3 At, float Yaw, float Pitch) BareWall = (new Vector3(0, 2.3f, -3.7f), 0, 10);
    private static readonly (Vector3 At, float Yaw, float Pitch) Floor = (new Vector3(0.5f, 1.4f, 2.5f), 0, -85);

    private static HallFixture Vision(string? data = null, int seed = 1) => new(data, seed: seed, sensing: SensingMode.Vision);

    [Fact]
    public void A_textured_view_is_tracked_and_a_bare_wall_close_up_is_limited()
    {
        using var f = Vision();
        f.Look(FacingP1.At, FacingP1.Yaw, FacingP1.Pitch);
        var (session, _) = f.StartSession();
        f.Host.RunSeconds(2.5);
        Assert.Equal(MotionTrackingStatus.Tracking, session.TrackingStatus);
        Assert.True(session.Vision!.Features.Count > 150, $"P1 from 2 m shows only {session.Vision.Features.Count} corners");

        using var g = Vision();
        g.Look(BareWall.At, BareWall.Yaw, BareWall.Pitch);
        var (wall, _) = g.StartSession();
        g.Host.RunSeconds(2.5);
        Assert.Equal(MotionTrackingStatus.Limited, wall.TrackingStatus);
        Assert.True(wall.Vision!.Features.Count < 30, $"a bare wall from 0.8 m shows {wall.Vision.Features.Count} corners");
    }

    [Fact]
    public void Standing_still_the_tracked_pose_stays_put()
    {
        using var f = Vision();
        f.Look(FacingP1.At, FacingP1.Yaw, FacingP1.Pitch);
        var (session, _) = f.StartSession();
        f.Host.RunSeconds(2);
        var before = session.TrackedPose;
        f.Host.RunSeconds(4);
        var moved = Vector3.Distance(before.Position, session.TrackedPose.Position);
        Assert.True(moved < 0.01f, $"standing four seconds, tracking moved {moved * 100:0.00} cm");
        Assert.True(session.Vision!.Odometry.Standing, "the tracker does not know it stands");
    }

    [Fact]
    public void Standing_after_turning_on_the_spot_the_tracked_pose_comes_to_rest()
    {
        // A quarter turn to the west and back at 45° a second from the start pose, where nothing is
        // near enough to show parallax: the inertial sensor's velocity drifts while turning, and the
        // corners standing still afterwards must stop it, though it claims a walk.
        using var f = Vision();
        f.Look(new Vector3(0, 1.5f, 3), 0, 0);
        var (session, _) = f.StartSession();
        f.Host.RunSeconds(6);
        f.Sdk.Device.MoveTo(new Vector3(0, 1.5f, 3), 90, 0, 2);
        f.Host.RunSeconds(4);
        f.Sdk.Device.MoveTo(new Vector3(0, 1.5f, 3), 0, 0, 2);
        f.Host.RunSeconds(6);
        var before = session.TrackedPose;
        f.Host.RunSeconds(2);
        var moved = Vector3.Distance(before.Position, session.TrackedPose.Position);
        Assert.True(session.Vision!.Odometry.Standing, "the tracker does not know it stands after the turn");
        Assert.True(moved < 0.01f, $"standing after the turn, tracking moved {moved * 100:0.00} cm in two seconds");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Walking_steadily_the_gyroscope_bias_about_the_level_axes_is_taken_up_and_the_walk_holds(int seed)
    {
        // A sweep along the north wall and back, level and facing it, from the first frame: no
        // moment at rest to read the bias from, so only the walk can show it. The session's bias is
        // drawn from the seed (0.2°/s a axis in the deviation); about the camera's level axes (x and
        // z, the camera looking level) it tips the pose, and gravity leaks into the motion through
        // the tilt: left alone, the 16 m end metres off.
        using var f = Vision(seed: seed);
        f.Look(new Vector3(-4, 1.6f, -1.5f), 0, 0);
        var (session, _) = f.StartSession();
        f.Sdk.Device.MoveTo(new Vector3(4, 1.6f, -1.5f), 0, 0, 8);
        f.Host.RunSeconds(8);
        f.Sdk.Device.MoveTo(new Vector3(-4, 1.6f, -1.5f), 0, 0, 8);
        f.Host.RunSeconds(8);

        var truth = session.Vision!.Inertial.GyroBias;
        var found = session.Vision.Odometry.GyroBias;
        var left = Math.Sqrt(Math.Pow(truth.X - found.X, 2) + Math.Pow(truth.Z - found.Z, 2)) * 180 / Math.PI;
        var level = Math.Sqrt(truth.X * truth.X + truth.Z * truth.Z) * 180 / Math.PI;
        Assert.True(left < 0.8 * level, $"the bias about the level axes is {level:0.000}°/s, and the estimate is still {left:0.000}°/s off it");
        var trueInSession = session.Origin.Inverse().Compose(f.Sdk.Device.Pose);
        var off = Vector3.Distance(trueInSession.Position, session.TrackedPose.Position);
        Assert.True(off < 0.4f, $"after a sweep of 16 m the tracked pose is {off * 100:0} cm off");
    }

    [Fact]
    public void A_fast_turn_smears_the_picture_limits_tracking_and_tracking_comes_back()
    {
        using var f = Vision();
        f.Look(new Vector3(0, 1.5f, 1f), 0, 0);
        var (session, _) = f.StartSession();
        f.Host.RunSeconds(2);
        Assert.Equal(MotionTrackingStatus.Tracking, session.TrackingStatus);
        // Half a turn in a third of a second: 540° a second, a smear of tens of pixels.
        f.Sdk.Device.MoveTo(new Vector3(0, 1.5f, 1f), 180, 0, 1f / 3);
        var limited = false;
        for (var i = 0; i < 20; i++)
        {
            f.Host.RunFrames(1);
            limited |= session.TrackingStatus == MotionTrackingStatus.Limited;
        }
        Assert.True(limited, "tracking held through a turn of 540° a second");
        f.Host.RunSeconds(1.5);
        Assert.Equal(MotionTrackingStatus.Tracking, session.TrackingStatus);
    }

    [Fact]
    public void The_same_seed_and_walk_give_the_same_tracking_to_the_bit()
    {
        Pose Walk()
        {
            using var f = Vision(seed: 5);
            f.Look(new Vector3(0, 1.5f, 1f), 0, 0);
            var (session, _) = f.StartSession();
            f.Host.RunSeconds(1);
            f.Sdk.Device.MoveTo(new Vector3(-1, 1.5f, 0.5f), 20, -5, 2);
            f.Host.RunSeconds(2.5);
            return session.TrackedPose;
        }
        Assert.Equal(Walk(), Walk());
    }

    [Fact]
    public void A_map_scanned_from_the_image_is_found_from_a_view_of_paintings_and_never_from_the_floor()
    {
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "vision-map-" + Guid.NewGuid().ToString("N"));
        try
        {
            MapInfo map;
            using (var f = Vision(data))
            {
                // A short sideways sweep before the north wall, as a visitor scans it.
                f.Look(new Vector3(-4, 1.6f, -1.5f), 0, 0);
                map = f.BuildAndHost("North wall", () =>
                {
                    f.Host.RunSeconds(1.5);
                    f.Sdk.Device.MoveTo(new Vector3(4, 1.6f, -1.5f), 0, 0, 8);
                    f.Host.RunSeconds(8.5);
                });
                var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
                Assert.NotNull(stored.ImageFeatures);
                Assert.True(stored.Points.Length > 200, $"the sweep mapped {stored.Points.Length} points");
            }
            Assert.True(Localizes(data, map, FacingP1), "the view of P1 did not localize against the map of its wall");
            Assert.False(Localizes(data, map, Floor), "the floor localized");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Localization_against_a_map_it_cannot_find_is_tried_once_every_few_frames()
    {
        // A loaded map the view cannot match (the floor, against points of random descriptors): the
        // worker keeps trying, and no more often than the frame budget allows.
        using var f = Vision();
        var random = new Random(3);
        const int n = 500;
        var points = Enumerable.Range(0, n).Select(_ => new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 3, -4.4f)).ToArray();
        var words = Enumerable.Range(0, 4 * n).Select(_ => (ulong)random.NextInt64()).ToArray();
        var features = new MuseumAR.MapFormat.ImageFeatures(words, Enumerable.Repeat(0.01f, n).ToArray(),
            Enumerable.Range(0, n).SelectMany(_ => new[] { 0f, 0f, 1f }).ToArray(), Enumerable.Repeat(1f, n).ToArray(), Enumerable.Repeat(6f, n).ToArray());
        MapInfo? map = null;
        f.Sdk.MapService.Host("Random", points, Pose.Identity, null, (info, ok, error) => { Assert.True(ok, error); map = info; }, imageFeatures: features);
        Assert.True(f.Host.RunUntil(() => map is not null, 120), "the map was not hosted");

        f.Look(Floor.At, Floor.Yaw, Floor.Pitch);
        var (_, worker) = f.StartSession();
        var controller = f.Manager(worker, map!);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => controller.IsLoaded, 120), "the map did not load");
        var before = worker.Vision!.Attempts;
        const int frames = 120;
        f.Host.RunFrames(frames);
        var attempts = worker.Vision.Attempts - before;
        var every = f.Sdk.VisionSensing.FramesPerAttempt;
        Assert.InRange(attempts, frames / every - 1, frames / every + 1);
        Assert.False(localized, "the floor localized against random points");
    }

    private static bool Localizes(string data, MapInfo map, (Vector3 At, float Yaw, float Pitch) view)
    {
        using var f = Vision(data);
        f.Look(view.At, view.Yaw, view.Pitch);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        f.Host.RunUntil(() => localized, 180);
        f.Runtime.Destroy(session.SceneObject);
        return localized;
    }

    [Fact]
    public void A_painting_is_found_in_the_picture_followed_and_lost_when_seen_too_steeply()
    {
        using var f = Vision();
        f.Look(FacingP1.At, FacingP1.Yaw, FacingP1.Pitch);
        var (session, _) = f.StartSession();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        var found = 0;
        var lost = 0;
        target.TargetFound += () => found++;
        target.TargetLost += () => lost++;
        f.Host.RunSeconds(2.5);
        Assert.True(target.IsTracked, "P1 from 2 m was not found");
        Assert.Equal(1, found);
        // Where the camera placed it: the painting's centre as the camera image shows it.
        var at = session.WorldToHall(target.Transform.Position);
        var p1 = f.Sdk.Hall.FindPainting("P1")!.Centre;
        Assert.True(Vector3.Distance(at, p1) < 0.05f, $"P1 placed {Vector3.Distance(at, p1) * 100:0.0} cm off");

        // Round to the side until the picture is seen at 80° from its normal.
        f.Sdk.Device.MoveTo(new Vector3(-0.6f, 1.6f, -4.1f), 80, 0, 3);
        f.Host.RunSeconds(3.5);
        Assert.False(target.IsTracked, "P1 at 80° is still tracked");
        Assert.Equal(1, lost);
    }

    [Fact]
    public void A_painting_darkened_to_five_percent_is_not_found()
    {
        var hall = HallFile.Load(Halls.Resolve(TestHalls.Assets, Halls.BuiltInName));
        foreach (var s in hall.Surfaces.Where(s => s.Name is "P1")) s.Light = 0.05f;
        using var f = new HallFixture(sensing: SensingMode.Vision, hall: hall);
        f.Look(FacingP1.At, FacingP1.Yaw, FacingP1.Pitch);
        f.StartSession();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        f.Host.RunSeconds(3);
        Assert.False(target.IsTracked);
    }
}
