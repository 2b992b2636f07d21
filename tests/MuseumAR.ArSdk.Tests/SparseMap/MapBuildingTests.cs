/*
 * Runs the map builder in a simulated hall and checks the point cloud it gathers. Three of the
 * tests start a session on their own HallFixture, attach a builder to its worker, and let the host
 * run frames, which is what makes the cloud grow; the route test reads only the hall's data. The
 * device's pose or route has to be set before the frames that should see it.
 */
using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.SparseMap;

public class MapBuildingTests
{
    [Fact]
    public void Building_along_the_scan_route_gives_tens_of_thousands_of_points_on_real_surfaces()
    {
        using var f = new HallFixture();
        var (session, worker) = f.StartSession();
        var builder = f.Builder(worker);
        var scan = f.Sdk.Hall.FindRoute("scan")!;
        f.Sdk.Device.Follow(scan);
        // The extra 0.1 s carries the clock past the route's last keyframe, so the device has
        // stopped by the next check.
        f.Host.RunSeconds(scan.Duration + 0.1);
        Assert.False(f.Sdk.Device.Moving);
        Assert.Same(builder, worker.LocalizedMap);

        var count = builder.PointCloud.Count;
        Assert.InRange(count, 20_000, 99_999);
        // The builder lies at the session's origin, so local points map into the hall through it.
        var toHall = session.Origin;
        var hall = f.Sdk.Hall;
        // Checks an even spread instead of the whole cloud: 20,000 points give a stride of 13 and
        // 1,539 checks. The range assertion above also keeps the stride from being zero, which
        // would loop forever.
        for (var i = 0; i < count; i += count / 1500)
        {
            var p = toHall.TransformPoint(builder.PointCloud[i]);
            Assert.True(hall.DistanceToSurface(p) < 0.01f, $"point {i} at {p} is {hall.DistanceToSurface(p):0.000} m from the nearest surface");
        }
    }

    [Fact]
    public void The_scan_route_starts_and_ends_at_the_start_pose()
    {
        var hall = TestHalls.BuiltIn;
        var scan = hall.FindRoute("scan")!;
        var (start, yaw0, pitch0) = scan.Sample(0);
        var (end, yaw1, pitch1) = scan.Sample(scan.Duration);
        Assert.Equal(60f, scan.Duration);
        Assert.Equal(new Vector3(0, 1.5f, 3), hall.Start.Position);
        Assert.Equal(hall.Start.Position, start);
        Assert.Equal(hall.Start.Position, end);
        Assert.Equal(0f, yaw0);
        // Wraps the yaw into 0 to 360, so a route that ends after whole turns, at 360 or -360,
        // still counts as facing the start direction.
        Assert.Equal(0f, ((yaw1 % 360) + 360) % 360, 3);
        Assert.Equal(pitch0, pitch1);
    }

    [Fact]
    public void Nothing_is_sampled_while_tracking_has_not_started_nor_while_the_worker_is_disabled()
    {
        using var f = new HallFixture();
        var (_, worker) = f.StartSession();
        var builder = f.Builder(worker);
        f.Host.RunFrames(10); // well inside the not-tracking moment
        Assert.Empty(builder.PointCloud);
        f.Host.RunSeconds(2);
        var grown = builder.PointCloud.Count;
        // Guards the last assertion: without real growth first, an unchanged count would prove
        // nothing.
        Assert.True(grown > 100);
        worker.Enabled = false;
        f.Sdk.Device.SetPose(new Vector3(-3, 1.5f, -2), 0, 0); // a new view, that would add points
        f.Host.RunSeconds(1);
        Assert.Equal(grown, builder.PointCloud.Count);
    }

    [Fact]
    public void Building_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        int[] Build(int seed)
        {
            using var f = new HallFixture(seed: seed);
            var (_, worker) = f.StartSession();
            var builder = f.Builder(worker);
            f.Host.RunSeconds(3);
            // The last point depends on the sampling before it, so its hash stands in for the
            // cloud. Such hashes compare only within one process, as here.
            return new[] { builder.PointCloud.Count, builder.PointCloud[builder.PointCloud.Count - 1].GetHashCode() };
        }
        Assert.Equal(Build(5), Build(5));
        Assert.NotEqual(Build(5), Build(6));
    }
}
