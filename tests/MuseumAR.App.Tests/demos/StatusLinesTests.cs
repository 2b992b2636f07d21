/*
 * Checks the text of the demo panels: the dash shown while a value is missing, the whole text once
 * tracking, and the names under which enum values appear. The scene tests build a DemoTestApp,
 * advance it, then read either StatusLines by index or Status as one string. Fixed text is
 * compared for equality, while text with live counts is matched by a pattern anchored at both
 * ends. The last theory needs no scene and calls the ArValueNames overloads directly.
 */
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Tests.Demos;

public class StatusLinesTests
{
    /// <summary>
    /// The scenes whose panel starts with the device type at index 0 and the tracking status at
    /// index 1. The surface tracking scenes are left out because their text starts with the centre
    /// mode.
    /// </summary>
    public static TheoryData<string> ScenesWithDeviceLines() => new()
    {
        "MotionTracking", "MotionTracking_ImageTarget", "MapBuilding_Sparse", "MapBuilding_Sparse_Dense", "SpatialMap_Dense_BallGame",
    };

    // The device is chosen 0.2 s into the session; on the first frames there is none yet.
    [Theory]
    [MemberData(nameof(ScenesWithDeviceLines))]
    public void Device_type_reads_a_dash_until_the_session_has_chosen_a_device(string scene)
    {
        var app = new DemoTestApp(scene);
        app.Host.RunFrames(1);
        Assert.Equal("VIO Device Type: -", app.StatusLines[0]);
        Assert.Equal("Tracking Status: NotTracking", app.StatusLines[1]);
        app.UntilTracking();
        Assert.Equal("VIO Device Type: HallSense", app.StatusLines[0]);
        Assert.Equal("Tracking Status: Tracking", app.StatusLines[1]);
        Assert.Empty(app.Errors);
    }

    [Theory]
    [MemberData(nameof(ScenesWithDeviceLines))]
    public void Tracking_status_reads_a_dash_without_a_world_root(string scene)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        // Removed after tracking has begun, so the line has a real value to lose; the test then
        // runs two frames before reading. The device type stays, which shows that the two lines do
        // not depend on the same object.
        app.Runtime.Destroy(app.Object("WorldRoot"));
        app.Host.RunFrames(2);
        Assert.Equal("Tracking Status: -", app.StatusLines[1]);
        Assert.Equal("VIO Device Type: HallSense", app.StatusLines[0]);
    }

    [Theory]
    [MemberData(nameof(ScenesWithDeviceLines))]
    public void Device_type_reads_a_dash_without_a_camera_device(string scene)
    {
        var app = new DemoTestApp(scene);
        // Removed before tracking is awaited, so the line must still hold its dash at the point
        // where the other scenes name the device.
        app.Runtime.Destroy(app.Object("MotionTrackingCamera"));
        app.UntilTracking();
        Assert.Equal("VIO Device Type: -", app.StatusLines[0]);
    }

    // The whole text of each panel once tracking, lines joined by a line feed, none after the last.
    [Theory]
    [InlineData("MotionTracking", "VIO Device Type: HallSense\nTracking Status: Tracking\nCenterMode: WorldRoot\n\nGesture Instruction\n\tMove in View: One Finger Move\n\tMove Near/Far: Two Finger Vertical Move\n\tRotate: Two Finger Horizontal Move\n\tScale: Two Finger Pinch")]
    [InlineData("MotionTracking_ImageTarget", "VIO Device Type: HallSense\nTracking Status: Tracking\nCenterMode: WorldRoot\n\nGesture Instruction\n\tMove in View: One Finger Move\n\tMove Near/Far: Two Finger Vertical Move\n\tRotate: Two Finger Horizontal Move\n\tScale: Two Finger Pinch")]
    [InlineData("SurfaceTracking", "CenterMode: WorldRoot\n\nGesture Instruction\n\tMove on Surface: One Finger Move\n\tRotate: Two Finger Horizontal Move\n\tScale: Two Finger Pinch")]
    [InlineData("SurfaceTracking_ImageTarget", "CenterMode: WorldRoot\n\nGesture Instruction\n\tMove on Surface: One Finger Move\n\tRotate: Two Finger Horizontal Move\n\tScale: Two Finger Pinch")]
    public void Tracking_panels_show_their_whole_text(string scene, string expected)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        Assert.Equal(expected, app.Status);
    }

    /// <summary>
    /// The counts depend on how far the map has grown, so any number passes, 0 included. Both apps
    /// use default options, so no inlier line is expected. The dense panel adds only the mesh block
    /// count, and its help starts out on sparse points.
    /// </summary>
    [Fact]
    public void Map_building_panels_show_their_whole_text()
    {
        var sparse = new DemoTestApp("MapBuilding_Sparse");
        sparse.UntilTracking();
        Assert.Matches("^VIO Device Type: HallSense\nTracking Status: Tracking\nSparse Point Cloud Count: [0-9]+\nCube Location: Air\n\nGesture Instruction\n\tMove to Sparse Spatial Map Point: One Finger Move\n\tScale: Two Finger Pinch$", sparse.Status);

        var dense = new DemoTestApp("MapBuilding_Sparse_Dense");
        dense.UntilTracking();
        Assert.Matches("^VIO Device Type: HallSense\nTracking Status: Tracking\nSparse Point Cloud Count: [0-9]+\nDense Mesh Block Count: [0-9]+\nCube Location: Air\n\nGesture Instruction\n\tMove to Sparse Spatial Map Point: One Finger Move\n\tScale: Two Finger Pinch$", dense.Status);
    }

    [Fact]
    public void Ball_game_panel_shows_its_whole_text()
    {
        var app = new DemoTestApp("SpatialMap_Dense_BallGame");
        app.UntilTracking();
        // The ball count is matched literally, since no ball has been shot yet.
        Assert.Matches("^VIO Device Type: HallSense\nTracking Status: Tracking\nDense Mesh Block Count: [0-9]+\nBall Count: 0/30\n\nGesture Instruction\n\tShoot Ball: Tap Screen$", app.Status);
    }

    // Standing still, the text comes out the same each frame and the panel hands the same string back.
    [Fact]
    public void An_unchanged_status_is_the_same_string_from_frame_to_frame()
    {
        var app = new DemoTestApp("MotionTracking");
        app.UntilTracking();
        var before = app.Status;
        app.Host.RunFrames(3);
        // Same compares references, so a newly built string with equal text would fail here.
        Assert.Same(before, app.Status);
    }

    /// <summary>
    /// Typed as Enum so that values of three enum types fit one table. A value added to one of
    /// these enums is covered only once it has a row here.
    /// </summary>
    public static TheoryData<Enum, string> ArValues() => new()
    {
        { DeviceType.HallSense, "HallSense" },
        { DeviceType.ARKit, "ARKit" },
        { DeviceType.ARCore, "ARCore" },
        { MotionTrackingStatus.NotTracking, "NotTracking" },
        { MotionTrackingStatus.Limited, "Limited" },
        { MotionTrackingStatus.Tracking, "Tracking" },
        { CenterMode.FirstTarget, "FirstTarget" },
        { CenterMode.Camera, "Camera" },
        { CenterMode.SpecificTarget, "SpecificTarget" },
        { CenterMode.WorldRoot, "WorldRoot" },
        { CenterMode.ExternalControl, "ExternalControl" },
    };

    /// <summary>
    /// Of has an overload for each enum type and none is chosen from a plain Enum, so the switch
    /// first recovers the actual type. A row of another type throws, so it cannot pass unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArValues))]
    public void Device_types_tracking_statuses_and_centre_modes_show_by_their_value_names(Enum value, string name) =>
        Assert.Equal(name, value switch
        {
            DeviceType type => MuseumAR.App.Demos.ArValueNames.Of(type),
            MotionTrackingStatus status => MuseumAR.App.Demos.ArValueNames.Of(status),
            CenterMode mode => MuseumAR.App.Demos.ArValueNames.Of(mode),
            _ => throw new ArgumentException($"no name table for {value.GetType().Name}"),
        });
}
