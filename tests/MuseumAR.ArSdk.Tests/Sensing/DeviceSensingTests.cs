using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>One whole-hall map built with device sensing along the `scan` route, shared by the tests of its class.</summary>
public sealed class DeviceHallMap : IDisposable
{
    public DeviceHallMap()
    {
        Directory = Path.Combine(Path.GetTempPath(), "hallsense-tests", "device-map-" + Guid.NewGuid().ToString("N"));
        using var f = new HallFixture(Directory, sensing: SensingMode.Device);
        Map = f.BuildAndHost("Whole hall", () =>
        {
            f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
            Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, 5000), "the scan route did not end");
        });
        Stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, Map.ID);
    }

    public string Directory { get; }
    public MapInfo Map { get; }
    public StoredMap Stored { get; }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

public class DeviceSensingTests(DeviceHallMap hall) : IClassFixture<DeviceHallMap>
{
    [Fact]
    public void Exact_sensing_tracks_the_true_pose_and_matches_nothing()
    {
        using var f = new HallFixture();
        var (session, worker) = f.StartSession();
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        f.Host.RunSeconds(20);

        Assert.Equal(session.TruePose, session.TrackedPose);
        Assert.Null(session.Drift);
        Assert.False(worker.MatchesFeatures);
        Assert.Null(worker.LocalizationInliers);
    }

    [Fact]
    public void Without_a_map_tracking_drifts_while_the_camera_image_stays_true()
    {
        using var f = new HallFixture(sensing: SensingMode.Device);
        var (session, _) = f.StartSession();
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, 5000));
        f.Host.RunFrames(1);

        var drift = session.Drift!;
        var error = Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position);
        Assert.InRange(error / drift.Walked, 0.002f, 0.03f);
        // The camera stands where tracking believes; the hall is drawn so that it still shows the truth there.
        Assert.True(Vector3.Distance(session.WorldToHall(f.Camera.Transform.Position), f.Sdk.Device.Position) < 1e-3f);
        Assert.True(Vector3.Distance(session.TrackingHallToScene.Inverse().TransformPoint(f.Camera.Transform.Position), f.Sdk.Device.Position) > 0.01f);
    }

    [Fact]
    public void A_scan_makes_a_map_with_one_descriptor_a_point_whose_points_lie_near_the_hall()
    {
        var stored = hall.Stored;
        var descriptors = stored.Matching()!.Ids.ToArray();
        Assert.Equal(stored.Points.Length, descriptors.Length);
        Assert.True(stored.Points.Length > 2000, $"only {stored.Points.Length} points");
        Assert.Equal(descriptors.Length, descriptors.Distinct().Count());
        var off = stored.Points.Select(p => HallFixtureHall.DistanceToSurface(stored.Pose.TransformPoint(p))).Order().ToArray();
        Assert.True(off[off.Length / 2] < 0.04f, $"half the points lie more than {off[off.Length / 2] * 100:0.0} cm off the hall");
    }

    [Fact]
    public void A_scan_s_map_says_how_well_each_point_is_known_and_its_better_known_points_lie_nearer_the_hall()
    {
        var stored = hall.Stored;
        var errors = stored.Matching()!.Errors.ToArray();
        Assert.Equal(stored.Points.Length, errors.Length);
        Assert.All(errors, e => Assert.True(float.IsFinite(e) && e > 0, $"error {e}"));
        // A point is kept once its views pin it to NewPointError; later views only make it surer.
        Assert.True(errors.Max() <= 1.1f * DeviceSensing.Default.NewPointError, $"a point {errors.Max() * 100:0.0} cm unsure");

        // What the errors say is what the views pin: seen apart from the scan's drift (a map built
        // with tracking that does not drift), the surer half of the points lies nearer the hall.
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "undrifted-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new HallFixture(data, sensing: SensingMode.Device);
            f.Sdk.DeviceSensing = DeviceSensing.Default with { DriftPerMetre = 0, YawDriftPerDegree = 0, YawWalk = 0, TiltError = 0 };
            var map = f.BuildAndHost("Undrifted", () =>
            {
                f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
                Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, 5000), "the scan route did not end");
            });
            var undrifted = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
            var pinned = undrifted.Matching()!.Errors.ToArray();
            var byError = Enumerable.Range(0, pinned.Length).OrderBy(i => pinned[i]).ToArray();
            float MedianOff(IEnumerable<int> points) => points.Select(i => HallFixtureHall.DistanceToSurface(undrifted.Pose.TransformPoint(undrifted.Points[i]))).Order().ElementAt(byError.Length / 4);
            var sure = MedianOff(byError.Take(byError.Length / 2));
            var unsure = MedianOff(byError.Skip(byError.Length / 2));
            Assert.True(sure < unsure, $"the surer half lies {sure * 100:0.00} cm off the hall, the other half {unsure * 100:0.00} cm");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Hall HallFixtureHall => TestHalls.BuiltIn;

    // Views of the hall: one of the north wall and its paintings, seen all along the scan, and one
    // a hand's breadth from the plain south wall, where a camera finds next to nothing.
    public static TheoryData<string, float, float, float, float, float, bool> Views() => new()
    {
        { "the north wall from the middle", 0.5f, 1.5f, 1f, 5f, -5f, true },
        { "P3 on the west wall", -4.5f, 1.6f, 0.5f, 85f, 0f, true },
        { "the plain south wall up close", 4.5f, 1.6f, 4.1f, 180f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_map_localizes_from_a_view_with_enough_of_its_features_and_not_from_one_without(string view, float x, float y, float z, float yaw, float pitch, bool localizes)
    {
        using var f = new HallFixture(hall.Directory, sensing: SensingMode.Device);
        f.Look(new Vector3(x, y, z), yaw, pitch);
        var (_, worker) = f.StartSession();
        var controller = f.Manager(worker, hall.Map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();

        f.Host.RunUntil(() => localized, 120);

        Assert.True(localized == localizes, $"{view}: localized {localized}, inliers {worker.LocalizationInliers}");
        Assert.True(worker.MatchesFeatures);
        Assert.NotNull(worker.LocalizationInliers);
        if (localizes) Assert.True(worker.LocalizationInliers >= DeviceSensing.Default.MinInliers, $"{view}: {worker.LocalizationInliers} inliers");
        else Assert.True(worker.LocalizationInliers < DeviceSensing.Default.MinInliers, $"{view}: {worker.LocalizationInliers} inliers");
    }

    [Fact]
    public void Localizing_takes_out_the_drift_of_a_long_walk_and_leaves_the_map_s_own()
    {
        using var f = new HallFixture(hall.Directory, sensing: SensingMode.Device);
        var (session, worker) = f.StartSession();
        // The whole route without the map first: tracking drifts all the way round.
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, 5000));
        var before = Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position);
        var controller = f.Manager(worker, hall.Map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => localized, 120), $"not localized: inliers {worker.LocalizationInliers}");
        f.Host.RunSeconds(0.5);

        // The map carries its scan's drift, so the camera is where the map puts it, not where it
        // is; what a visitor sees is the map's points over the features they stand for, off across
        // the line of sight (along it a point shows in the same place). So was tracking, before.
        var eye = f.Sdk.Device.Position;
        var shownOff = new List<float>();
        foreach (var o in worker.Device!.Found)
            if (controller.Features!.TryFind(o.Id, out var p))
            {
                var off = session.WorldToHall(controller.Transform.TransformPoint(controller.PointCloud[p])) - o.TrueHallPoint;
                var ray = Vector3.Normalize(o.TrueHallPoint - eye);
                shownOff.Add((off - ray * Vector3.Dot(off, ray)).Length());
            }
        var after = Median(shownOff);
        Assert.True(before > 0.08f, $"tracking drifted only {before * 100:0.0} cm over {session.Drift!.Walked:0} m");
        Assert.True(after < 0.04f, $"localized, the map's points show {after * 100:0.0} cm off their features in the median (tracking was {before * 100:0.0} cm off)");
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    [Fact]
    public void A_map_without_descriptors_cannot_be_matched_and_the_log_says_why()
    {
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "exact-map-" + Guid.NewGuid().ToString("N"));
        try
        {
            MapInfo exact;
            using (var e = new HallFixture(data)) exact = e.BuildAndHost("Exact", () => e.Host.RunSeconds(3));
            using var f = new HallFixture(data, sensing: SensingMode.Device);
            var (_, worker) = f.StartSession();
            var controller = f.Manager(worker, exact);
            var localized = false;
            controller.Localized += () => localized = true;
            worker.Localizer.StartLocalization();
            f.Host.RunSeconds(2);

            Assert.False(localized);
            Assert.Single(f.Runtime.Log.Entries, l => l.Level == LogLevel.Warning && l.Text.Contains("has no feature descriptors (it was hosted with exact sensing"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_map_being_built_takes_in_keyframes_only_so_standing_still_adds_and_refines_nothing()
    {
        using var f = new HallFixture(sensing: SensingMode.Device);
        f.Look(new Vector3(-3, 1.6f, -2.5f), 0, 0); // two metres in front of P1
        var (_, worker) = f.StartSession();
        var builder = f.Builder(worker);
        f.Host.RunSeconds(1);
        var first = builder.PointCloud.ToArray();
        f.Host.RunSeconds(2);

        Assert.True(first.Length > 100, $"only {first.Length} points from the first keyframe");
        Assert.Equal(first, builder.PointCloud.ToArray());
        // Its matches against its own map go on every frame all the same.
        Assert.True(worker.LocalizationInliers >= DeviceSensing.Default.MinInliers, $"inliers {worker.LocalizationInliers}");

        // A step aside is a keyframe: new ground and new views of the old.
        f.Sdk.Device.MoveTo(new Vector3(-2.7f, 1.6f, -2.5f), 0, 0, 1);
        f.Host.RunSeconds(1.5);
        var after = builder.PointCloud.ToArray();
        Assert.True(after.Length > first.Length, "a step aside added no points");
        Assert.True(Enumerable.Range(0, first.Length).Count(i => after[i] != first[i]) > first.Length / 2, "a step aside refined few of the points");
    }

    [Fact]
    public void The_same_seed_senses_the_same_and_another_seed_otherwise()
    {
        (Pose Tracked, Vector3[] Points) Run(int seed)
        {
            using var f = new HallFixture(seed: seed, sensing: SensingMode.Device);
            var (session, worker) = f.StartSession();
            var builder = f.Builder(worker);
            f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
            f.Host.RunSeconds(6);
            return (session.TrackedPose, builder.PointCloud.ToArray());
        }
        var a = Run(3);
        var b = Run(3);
        var c = Run(4);
        Assert.Equal(a.Tracked, b.Tracked);
        Assert.Equal(a.Points, b.Points);
        Assert.NotEqual(a.Tracked, c.Tracked);
    }
}
