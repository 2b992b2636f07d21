using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Demos;

public class MapBuildingPanelTests
{
    // Low on the screen the camera sees the floor within the worker's range.
    private static readonly Vector2 OnFloor = new(200, 260); // left of the middle plinth, just above the bottom buttons

    [Theory]
    [InlineData(false, false, null, "-")]
    [InlineData(false, false, MotionTrackingStatus.NotTracking, "-")]
    [InlineData(false, false, MotionTrackingStatus.Limited, "Air")]
    [InlineData(false, false, MotionTrackingStatus.Tracking, "Air")]
    [InlineData(true, false, MotionTrackingStatus.NotTracking, "On Sparse Spatial Map")]
    [InlineData(true, false, MotionTrackingStatus.Tracking, "On Sparse Spatial Map")]
    [InlineData(false, true, MotionTrackingStatus.NotTracking, "On Dense Spatial Map")]
    [InlineData(false, true, MotionTrackingStatus.Tracking, "On Dense Spatial Map")]
    [InlineData(false, true, null, "On Dense Spatial Map")]
    public void Cube_location_text(bool onSparse, bool onDense, MotionTrackingStatus? workerStatus, string expected) =>
        Assert.Equal(expected, MapBuildingPanel.CubeLocation(onSparse, onDense, workerStatus));

    [Theory]
    [InlineData("MapBuilding_Sparse")]
    [InlineData("MapBuilding_Sparse_Dense")]
    public void Location_goes_from_dash_to_air_to_the_sparse_map(string scene)
    {
        var app = new DemoTestApp(scene);
        Assert.Equal("Cube Location: -", Location(app));
        Assert.Equal("Sparse Point Cloud Count: 0", app.StatusLines[2]);
        app.UntilTracking();
        Assert.Equal("Cube Location: Air", Location(app));
        Assert.Matches("^Sparse Point Cloud Count: [1-9][0-9]*$", app.StatusLines[2]);

        var cube = app.Object("TouchControl").Transform;
        var map = app.Component<MapController>();
        var expected = map.Transform.TransformPoint(map.HitTest(OneFingerDrag.Normalize(app.Runtime, OnFloor + new Vector2(0, 30)))[0]);
        TrackingPanelTests.Drag(app, OnFloor, OnFloor + new Vector2(0, 30), 3);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));
        Assert.True(Vector3.Distance(expected, cube.Position) < 0.15f, $"the cube is at {cube.Position}, the first hit at {expected}");
        Assert.Equal(-1.5f, cube.Position.Y, 1); // a floor point
    }

    public static TheoryData<string, SensingMode> ScenesAndSensings() => new()
    {
        { "MapBuilding_Sparse", SensingMode.Exact },
        { "MapBuilding_Sparse", SensingMode.Device },
        { "MapBuilding_Sparse_Dense", SensingMode.Exact },
        { "MapBuilding_Sparse_Dense", SensingMode.Device },
    };

    [Theory]
    [MemberData(nameof(ScenesAndSensings))]
    public void With_device_sensing_the_panel_has_an_inlier_line_below_the_point_count_and_a_line_more_of_room(string scene, SensingMode sensing)
    {
        var exact = new DemoTestApp(scene);
        var app = new DemoTestApp(scene, new EngineOptions().WithLayer(new HallSenseOptions { Sensing = sensing }));
        var device = sensing == SensingMode.Device;
        exact.UntilTracking();
        if (device) Assert.Equal("Inliers: -", app.StatusLines[3]);
        else Assert.DoesNotContain(app.StatusLines, l => l.StartsWith("Inliers", StringComparison.Ordinal));
        app.UntilTracking();
        // A step and a turn: standing still the map's keyframes see nothing anew, so it has few points.
        foreach (var run in new[] { exact, app })
        {
            var (at, yaw, pitch) = run.Sdk.Device.StartPose;
            run.Sdk.Device.MoveTo(at + new Vector3(0.5f, 0, -0.5f), yaw + 20, pitch, 2);
            run.Host.RunSeconds(2.5);
        }

        var lines = app.StatusLines.ToList();
        if (device)
        {
            // Once the map it builds holds enough points, the worker matches each frame against it.
            Assert.Matches("^Inliers: [1-9][0-9]*$", lines[3]);
            lines.RemoveAt(3);
        }
        // Every other line is the exact panel's (the point count aside: the two maps differ).
        Assert.Equal(Without(exact.StatusLines, 2), Without(lines, 2));
        Assert.Matches("^Sparse Point Cloud Count: [1-9][0-9]*$", lines[2]);
        var height = app.Object("StatusPanel").GetComponent<RectTransform>()!.Rect.Height;
        var exactHeight = exact.Object("StatusPanel").GetComponent<RectTransform>()!.Rect.Height;
        Assert.Equal(device ? 46f : 0f, height - exactHeight, 0.01f);
    }

    private static List<string> Without(IEnumerable<string> lines, int index) => lines.Where((_, i) => i != index).ToList();

    [Fact]
    public void In_the_sparse_scene_the_location_stays_on_the_map_when_tracking_is_lost()
    {
        var app = new DemoTestApp("MapBuilding_Sparse");
        app.UntilTracking();
        TrackingPanelTests.Drag(app, OnFloor, OnFloor + new Vector2(0, 30), 3);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));
        // Facing a wall from 10 cm limits tracking.
        app.Sdk.Device.SetPose(new Vector3(0, 1.5f, -4.4f), 0, 0);
        app.Host.RunFrames(3);
        Assert.Equal("Tracking Status: Limited", app.StatusLines[1]);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));
    }

    [Fact]
    public void A_drag_that_hits_no_point_leaves_cube_and_location()
    {
        var app = new DemoTestApp("MapBuilding_Sparse");
        app.UntilTracking();
        var cube = app.Object("TouchControl").Transform;
        var before = cube.Position;
        // Up in the view there is nothing within the worker's range (the far wall is 7.5 m away).
        TrackingPanelTests.Drag(app, new Vector2(540, 1500), new Vector2(560, 1500), 3);
        Assert.Equal(before, cube.Position);
        Assert.Equal("Cube Location: Air", Location(app));
    }

    [Fact]
    public void The_switch_changes_the_help_line_and_nothing_else()
    {
        var app = new DemoTestApp("MapBuilding_Sparse_Dense");
        app.UntilTracking();
        TrackingPanelTests.Drag(app, OnFloor, OnFloor + new Vector2(0, 30), 3);
        var cube = app.Object("TouchControl").Transform.Position;
        Assert.Equal("\tMove to Sparse Spatial Map Point: One Finger Move", app.StatusLines[7]);

        app.Tap(app.CentreOf("SwitchMoveLocation"));
        app.Host.RunFrames(1);
        Assert.Equal("\tMove to Dense Spatial Map Mesh: One Finger Move", app.StatusLines[7]);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));
        Assert.Equal(cube, app.Object("TouchControl").Transform.Position);

        app.Tap(app.CentreOf("SwitchMoveLocation"));
        app.Host.RunFrames(1);
        Assert.Equal("\tMove to Sparse Spatial Map Point: One Finger Move", app.StatusLines[7]);
    }

    [Fact]
    public void Dense_then_sparse_placements_flip_the_location()
    {
        var app = new DemoTestApp("MapBuilding_Sparse_Dense");
        app.Host.RunSeconds(4); // the dense mesh covers the floor in view
        var panel = app.Component<MapBuilding_Sparse_Dense.MapBuilding_Sparse_DenseSample>();
        var cube = app.Object("TouchControl").Transform;

        TrackingPanelTests.Drag(app, OnFloor, OnFloor + new Vector2(0, 30), 3);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));

        panel.SwitchMoveLocation();
        var target = OnFloor + new Vector2(100, 30);
        var camera = app.Runtime.MainCamera!;
        TrackingPanelTests.Drag(app, OnFloor + new Vector2(100, 0), target, 3);
        Assert.Equal("Cube Location: On Dense Spatial Map", Location(app));
        Assert.True(app.Runtime.Physics.Raycast(camera.ScreenPointToRay(target), out var hit));
        Assert.True(Vector3.Distance(hit.Point, cube.Position) < 0.01f, $"the cube is at {cube.Position}, the mesh under the finger at {hit.Point}");

        panel.SwitchMoveLocation();
        TrackingPanelTests.Drag(app, OnFloor, OnFloor + new Vector2(0, 30), 3);
        Assert.Equal("Cube Location: On Sparse Spatial Map", Location(app));
    }

    [Fact]
    public void A_dense_drag_that_misses_every_collider_changes_nothing()
    {
        var app = new DemoTestApp("MapBuilding_Sparse_Dense");
        app.UntilTracking();
        var panel = app.Component<MapBuilding_Sparse_Dense.MapBuilding_Sparse_DenseSample>();
        panel.SwitchMoveLocation();
        // Straight up at the ceiling: the builder has not meshed it (it is beyond range and unseen).
        var cube = app.Object("TouchControl").Transform;
        var before = cube.Position;
        TrackingPanelTests.Drag(app, new Vector2(540, 1880), new Vector2(560, 1880), 3);
        Assert.False(app.Runtime.Physics.Raycast(app.Runtime.MainCamera!.ScreenPointToRay(new Vector2(560, 1880)), out _));
        Assert.Equal(before, cube.Position);
        Assert.Equal("Cube Location: Air", Location(app));
    }

    [Theory]
    [InlineData("MapBuilding_Sparse")]
    [InlineData("MapBuilding_Sparse_Dense")]
    public void Two_fingers_scale_the_cube_and_never_move_it(string scene)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        var cube = app.Object("TouchControl").Transform;
        var (position, scale) = (cube.Position, cube.LocalScale);
        for (var i = 0; i <= 10; i++)
        {
            app.Down(0, OnFloor - new Vector2(100 + 10 * i, 0));
            app.Down(1, OnFloor + new Vector2(100 + 10 * i, 0));
            app.Host.RunFrames(1);
        }
        Assert.Equal(position, cube.Position);
        Assert.True(cube.LocalScale.X > scale.X * 1.2f, $"the cube's scale went from {scale} to {cube.LocalScale}");
    }

    private static string Location(DemoTestApp app) => app.StatusLines.Single(l => l.StartsWith("Cube Location: ", StringComparison.Ordinal));
}
