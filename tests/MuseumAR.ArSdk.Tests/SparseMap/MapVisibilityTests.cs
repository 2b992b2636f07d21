using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.SparseMap;

public class MapVisibilityTests
{
    private static readonly Hall Hall = TestHalls.BuiltIn;

    // Points over the hall's surfaces in a map frame placed away from the hall's origin.
    private static readonly Pose MapPose = Pose.FromYaw(new Vector3(1, 1.5f, 2), 30);

    private static Vector3[] MapPoints(int count, int seed)
    {
        var random = new Random(seed);
        var toMap = MapPose.Inverse();
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // A point on a random surface seen from the hall's centre: somewhere a scan would have put one.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var from = new Vector3(random.NextSingle() * 12 - 6, 1.5f, random.NextSingle() * 7 - 3.5f);
            points[i] = Hall.Raycast(from, dir, 30, out var hit) ? toMap.TransformPoint(hit.Point) : toMap.TransformPoint(from);
        }
        return points;
    }

    private static Sensor View(float x, float z, float yaw, float pitch = 0) =>
        new(Hall, new Pose(new Vector3(x, 1.5f, z), HallDevice.Rotation(yaw, pitch)), 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);

    public static TheoryData<float, float, float, float> Views => new()
    {
        { 0, 3, 0, 0 },        // the start: the north half of the hall
        { 0, 3, 180, 0 },      // the doorway and the south wall, close by
        { -6, -4, 45, -10 },   // a corner, looking along the walls
        { 0, -0.9f, 180, -20 },// right behind a plinth: most of the view hidden
        { 3, 0.8f, 0, -60 },   // down at a plinth and the floor
        { 6.5f, 4, -135, 0 },  // a corner, looking across the hall
    };

    private static int Checked(MapVisibility vis, in Sensor sensor, VisibilityBudget budgetEachStep, out int steps)
    {
        steps = 0;
        while (true)
        {
            var budget = budgetEachStep;
            steps++;
            if (vis.Step(sensor, MapPose, 5f, ref budget)) return vis.LastSeen;
            Assert.True(steps < 10_000, "the check never ends");
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_check_counts_what_testing_every_point_counts_up_to_its_cap_in_one_frame_or_spread_over_many(float x, float z, float yaw, float pitch)
    {
        var points = MapPoints(20_000, 3);
        var sensor = View(x, z, yaw, pitch);
        var all = 0;
        foreach (var p in points)
            if (sensor.Sees(MapPose.TransformPoint(p), 5f)) all++;
        var expected = Math.Min(all, MapVisibility.Cap);

        var whole = new MapVisibility(points);
        Assert.Equal(expected, Checked(whole, sensor, VisibilityBudget.PerFrame(), out _));
        // The same check on a budget of a few rays a frame takes many frames and ends the same.
        var spread = new MapVisibility(points);
        Assert.Equal(expected, Checked(spread, sensor, VisibilityBudget.Of(rays: 7, tests: 300, starts: 1), out var steps));
        if (expected > 7) Assert.True(steps > 1, "a budget of 7 rays a frame ended the check in one frame");
        // The points it says it saw are seen, and distinct.
        Assert.Equal(expected, whole.LastVisible.ToArray().Distinct().Count());
        foreach (var i in whole.LastVisible) Assert.True(sensor.Sees(MapPose.TransformPoint(points[i]), 5f), $"point {i} is not seen");
    }

    [Fact]
    public void A_map_out_of_view_ends_its_check_at_once_and_casts_no_ray()
    {
        var points = MapPoints(20_000, 4).Where(p => MapPose.TransformPoint(p).Z < -2).ToArray(); // the north end only
        var vis = new MapVisibility(points);
        var budget = VisibilityBudget.Of(rays: 1, tests: 1_000_000, starts: 1);
        Assert.True(vis.Step(View(0, 3, 180), MapPose, 5f, ref budget)); // looking south
        Assert.Equal(0, vis.LastSeen);
        Assert.True(budget.TakeRay(), "a ray was spent on a map behind the camera");
    }

    [Theory]
    [InlineData(0, 10)]      // never: a map needs at least ten points to localize
    [InlineData(9, 10)]
    [InlineData(30, 15)]
    [InlineData(79, 39)]
    [InlineData(80, 40)]
    [InlineData(100_000, 40)]
    public void Forty_points_localize_a_map_and_small_maps_need_half_their_points_but_never_fewer_than_ten(int count, int required) =>
        Assert.Equal(required, new MapVisibility(new Vector3[count]).Required);
}
