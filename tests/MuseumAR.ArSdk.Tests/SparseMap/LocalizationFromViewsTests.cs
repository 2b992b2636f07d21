/*
 * Scans a shipped hall into a map, then puts the device at 200 seeded random standing views and
 * checks that localization succeeds exactly where it should. One session and one map controller
 * serve all the views; each view restarts the localizer and counts Localized events for up to 60
 * frames. What a view ought to see is counted separately, by testing the stored map points against
 * a Sensor at the same pose. Views that see 1 to 39 points are run but not judged.
 */
using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.SparseMap;

/// <summary>A whole-hall map, scanned along the hall's `scan`, against random standing views of the hall.</summary>
public class LocalizationFromViewsTests(ITestOutputHelper output)
{
    public static TheoryData<string> ShippedHalls => new() { "hall", "gallery" };

    [Theory]
    [MemberData(nameof(ShippedHalls))]
    public void Every_view_that_sees_forty_map_points_localizes_within_a_second_and_none_that_sees_none_does(string name)
    {
        var hall = TestHalls.Shipped(name);
        using var f = new HallFixture(hall: hall);
        var scan = hall.FindRoute("scan")!;
        var map = f.BuildAndHost("Whole hall", () =>
        {
            f.Sdk.Device.Follow(scan);
            f.Host.RunSeconds(scan.Duration + 0.1);
        });
        var stored = ArSdk.Maps.MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
        // Stored points are in the map's own frame; the stored pose takes them to hall
        // coordinates, where the Sensor below works.
        var hallPoints = stored.Points.Select(stored.Pose.TransformPoint).ToArray();

        var (_, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localized = 0;
        controller.Localized += () => localized++;
        Assert.True(f.Host.RunUntil(() => controller.IsLoaded, 600));
        // Waiting here keeps start-up time out of the first views' 60 frames.
        f.Host.RunSeconds(2); // past the session's start-up

        var random = new Random(20);
        var (min, max) = hall.Bounds;
        var (seeing, blind, slowest) = (0, 0, 0);
        var failures = new List<string>();
        for (var v = 0; v < 200; v++)
        {
            Vector3 at;
            // Draws again until the spot is walkable, so later views depend on how many draws
            // earlier ones used; a change to the hall's layout reshuffles them.
            do at = new Vector3(min.X + random.NextSingle() * (max.X - min.X), 1.2f + random.NextSingle() * 0.6f, min.Z + random.NextSingle() * (max.Z - min.Z));
            while (!hall.IsWalkable(at));
            var (yaw, pitch) = (random.NextSingle() * 360 - 180, random.NextSingle() * 50 - 30);
            // Stopped before the jump and restarted after it, so a success at the previous view
            // cannot carry over into this one.
            worker.Localizer.StopLocalization();
            f.Sdk.Device.SetPose(at, yaw, pitch);
            var sensor = new Sensor(hall, f.Sdk.Device.Pose, f.Camera.FieldOfView, (float)f.Runtime.Screen.Width / f.Runtime.Screen.Height, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);
            var sees = hallPoints.Count(p => sensor.Sees(p, worker.Range));

            localized = 0;
            worker.Localizer.StartLocalization();
            var frames = 0;
            while (localized == 0 && frames < 60)
            {
                f.Host.RunFrames(1);
                frames++;
            }
            var view = FormattableString.Invariant($"view {v} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) yaw {yaw:0} pitch {pitch:0} sees {sees} points");
            if (sees >= 40)
            {
                seeing++;
                // A view that fails counts as 60 frames here, so 60 can mean a success on the last
                // frame or none at all.
                slowest = Math.Max(slowest, frames);
                if (localized == 0) failures.Add(view + " and did not localize within a second");
            }
            if (sees == 0)
            {
                blind++;
                if (localized > 0) failures.Add(view + " and localized");
            }
        }
        output.WriteLine($"{name}: {hallPoints.Length} map points; {seeing} of 200 views see 40 or more (slowest to localize: {slowest} frames), {blind} see none");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Guards against an empty pass: if no view saw enough points, or none was blind, the
        // failure list would be empty without proving anything.
        Assert.True(seeing > 20 && blind > 0, $"the views should mix: {seeing} see enough, {blind} see nothing");
    }
}
