using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Tests.Demos;

public class TrackingPanelTests
{
    // The members' differences, as the panels carry them.
    [Theory]
    [InlineData("MotionTracking", false, "CameraOrWorldRoot", false, true, true, true, true)]
    [InlineData("MotionTracking_ImageTarget", false, "AllButExternalControl", true, true, true, true, true)]
    [InlineData("SurfaceTracking", true, "CameraOrWorldRoot", false, false, false, true, true)]
    [InlineData("SurfaceTracking_ImageTarget", true, "AllButExternalControl", true, false, false, true, true)]
    public void Each_member_has_its_data(string scene, bool surface, string rule, bool imageTarget, bool oneMove, bool twoMove, bool twoScale, bool twoRotate)
    {
        var app = new DemoTestApp(scene);
        var panel = app.Component<TrackingPanel>();
        Assert.Equal(scene, panel.GetType().Namespace);
        Assert.Equal("UIController", panel.GetType().Name);
        Assert.Equal(surface, panel.Member.Surface);
        Assert.Equal(rule, panel.Member.Rule.Name);
        Assert.Equal(imageTarget, panel.Member.ImageTarget);
        Assert.Equal(new GestureSwitches(oneMove, twoMove, twoScale, twoRotate), panel.Member.Switches);
    }

    [Theory]
    [InlineData("MotionTracking")]
    [InlineData("MotionTracking_ImageTarget")]
    [InlineData("SurfaceTracking")]
    [InlineData("SurfaceTracking_ImageTarget")]
    [InlineData("MapBuilding_Sparse")]
    [InlineData("MapBuilding_Sparse_Dense")]
    public void The_gesture_controller_is_on_for_the_object_that_carries_it(string scene)
    {
        var app = new DemoTestApp(scene);
        var control = app.Object("TouchControl").GetComponent<TouchGestureController>()!;
        Assert.True(control.IsOn);
        Assert.Same(control.Transform, control.Target);
    }

    // A one-finger drag moves the motion members' object through the controller; the surface
    // members switch that gesture off (their own drag aligns the object to the floor instead).
    [Fact]
    public void Motion_members_move_the_object_with_one_finger_through_the_controller()
    {
        var app = new DemoTestApp("MotionTracking");
        app.UntilTracking();
        var obj = app.Object("TouchControl").Transform;
        var before = obj.Position;
        Drag(app, new Vector2(540, 1000), new Vector2(740, 1000), 10);
        Assert.True(obj.Position.X > before.X + 0.05f, $"the object moved from {before} to {obj.Position}");
    }

    [Theory]
    [InlineData("SurfaceTracking")]
    [InlineData("SurfaceTracking_ImageTarget")]
    [InlineData("MotionTracking")]
    [InlineData("MotionTracking_ImageTarget")]
    public void Camera_and_WorldRoot_presses_in_every_member(string scene)
    {
        var app = new DemoTestApp(scene);
        var panel = app.Component<TrackingPanel>();
        var session = app.Component<ArSession>();
        session.CenterMode = CenterMode.Camera;
        app.Host.RunFrames(1);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            panel.SwitchCenterMode();
            app.Host.RunFrames(1);
            shown.Add(app.StatusLines.Single(l => l.StartsWith("CenterMode: ", StringComparison.Ordinal))["CenterMode: ".Length..]);
        }
        var expected = panel.Member.ImageTarget
            ? new[] { "SpecificTarget", "WorldRoot", "FirstTarget", "Camera" }
            : new[] { "WorldRoot", "Camera", "WorldRoot", "Camera" };
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("MotionTracking_ImageTarget")]
    [InlineData("SurfaceTracking_ImageTarget")]
    public void Four_presses_from_FirstTarget_cycle_and_set_the_painting_as_centre_target(string scene)
    {
        var app = new DemoTestApp(scene);
        var session = app.Component<ArSession>();
        var painting = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        session.CenterMode = CenterMode.FirstTarget;
        var button = app.CentreOf("SwitchCenterMode");
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            app.Tap(button);
            app.Host.RunFrames(1);
            shown.Add(app.StatusLines.Single(l => l.StartsWith("CenterMode: ", StringComparison.Ordinal)));
            if (i == 1) Assert.Same(painting, session.CenterTarget);
        }
        Assert.Equal(new[] { "CenterMode: Camera", "CenterMode: SpecificTarget", "CenterMode: WorldRoot", "CenterMode: FirstTarget" }, shown);
        Assert.Same(painting, session.CenterTarget);
    }

    [Fact]
    public void The_image_target_is_the_painting_P1()
    {
        var app = new DemoTestApp("MotionTracking_ImageTarget");
        var painting = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        Assert.Equal("P1", painting.TargetName);
        Assert.Equal(1.5f, painting.Target!.AspectRatio, 3);
    }

    internal static void Drag(DemoTestApp app, Vector2 from, Vector2 to, int frames)
    {
        app.Down(0, from);
        app.Host.RunFrames(1);
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            app.Down(0, p);
            app.Host.RunFrames(1);
        }
        app.Up(0, to);
        app.Host.RunFrames(1);
    }
}
