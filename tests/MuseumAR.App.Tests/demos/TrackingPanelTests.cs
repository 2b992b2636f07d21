/*
 * Checks how the tracking panels set up the gesture controller on TouchControl and how their
 * centre-mode switch steps through the modes. Each test builds a new DemoTestApp. The set-up tests
 * read components straight after that, while the behaviour tests press or drag, run frames and
 * then read the object or the status lines. Drag, at the end, is the one-finger gesture that the
 * map-building tests use as well.
 */
using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Tests.Demos;

public class TrackingPanelTests
{
    // What each member did when it was created: the switches its gesture controller was turned on
    // with, whether the scene's surface tracker moves the demo object, and which painting it tracks
    // (the centre-mode rules are checked by pressing the button, below).
    [Theory]
    [InlineData("MotionTracking", false, false, true, true, true, true)]
    [InlineData("MotionTracking_ImageTarget", false, true, true, true, true, true)]
    [InlineData("SurfaceTracking", true, false, false, false, true, true)]
    [InlineData("SurfaceTracking_ImageTarget", true, true, false, false, true, true)]
    public void Each_member_turns_its_controller_on_with_its_switches(string scene, bool surface, bool imageTarget, bool oneMove, bool twoMove, bool twoScale, bool twoRotate)
    {
        var app = new DemoTestApp(scene);
        // Found through the shared base type. The concrete panels are all called UIController, so
        // it is the namespace, equal to the scene's name, that shows the right one was loaded.
        var panel = app.Component<TrackingPanel>();
        Assert.Equal(scene, panel.GetType().Namespace);
        Assert.Equal("UIController", panel.GetType().Name);
        var control = app.Object("TouchControl").GetComponent<TouchGestureController>()!;
        Assert.True(control.IsOn);
        // The tuple's order matters: one-finger move, two-finger move, two-finger scale,
        // two-finger rotate. A surface scene gives (false, false, true, true).
        Assert.Equal((oneMove, twoMove, twoScale, twoRotate), control.Switches);
        Assert.Same(app.Runtime.MainCamera, control.Camera);
        // Searches all objects because having no tracker is a valid result here: SingleOrDefault
        // gives null for none and throws if there are two.
        var tracker = app.Runtime.AllObjects().Select(o => o.GetComponent<MuseumAR.ArSdk.SurfaceTracking.SurfaceTracker>()).SingleOrDefault(t => t is not null);
        Assert.Equal(surface, tracker is not null);
        if (tracker is not null) Assert.Same(control.Transform, tracker.Target);
        var painting = app.Runtime.AllObjects().SingleOrDefault(o => o.Name == "ImageTarget")?.GetComponent<ImageTargetController>();
        Assert.Equal(imageTarget, painting is not null);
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
        // Moves 200 pixels to the right at constant height, 20 per frame, so a gain in X is enough
        // to show that the controller acted.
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
        // Sets the start explicitly, so the expected lists do not depend on the mode the scene
        // begins in.
        session.CenterMode = CenterMode.Camera;
        app.Host.RunFrames(1);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            panel.SwitchCenterMode();
            app.Host.RunFrames(1);
            shown.Add(app.StatusLines.Single(l => l.StartsWith("CenterMode: ", StringComparison.Ordinal))["CenterMode: ".Length..]);
        }
        // With an image target the cycle has four modes, so four presses end back at Camera.
        // Without one, only WorldRoot and Camera alternate, and the same four presses go round
        // twice.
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
            // The second press is the one that reaches SpecificTarget, so the painting must be the
            // centre target by then. The check after the loop shows that later presses leave it
            // set.
            if (i == 1) Assert.Same(painting, session.CenterTarget);
        }
        Assert.Equal(new[] { "CenterMode: Camera", "CenterMode: SpecificTarget", "CenterMode: WorldRoot", "CenterMode: FirstTarget" }, shown);
        Assert.Same(painting, session.CenterTarget);
    }

    [Fact]
    public void The_image_target_is_the_painting_P1()
    {
        // The test runs no frame, so the target's name and image must be in place as soon as the
        // app is built.
        var app = new DemoTestApp("MotionTracking_ImageTarget");
        var painting = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        Assert.Equal("P1", painting.TargetName);
        Assert.Equal(1.5f, painting.Target!.AspectRatio, 3);
    }

    /// <summary>
    /// Takes frames + 2 frames in all: one for the touch to begin at from, one for each move, and
    /// one after the finger is lifted. The first is kept apart because a touch that has just begun
    /// moves nothing. With frames = 3 the finger is seen at a third, two thirds and the whole of
    /// the way, so the last move is at to.
    /// </summary>
    internal static void Drag(DemoTestApp app, Vector2 from, Vector2 to, int frames)
    {
        app.Down(0, from);
        app.Host.RunFrames(1);
        for (var i = 1; i <= frames; i++)
        {
            // Without the cast to float the division would be between integers and give 0 until
            // the last step, so the finger would stand still and then jump.
            var p = Vector2.Lerp(from, to, i / (float)frames);
            app.Down(0, p);
            app.Host.RunFrames(1);
        }
        app.Up(0, to);
        app.Host.RunFrames(1);
    }
}
