/*
 * Feeds finger positions in screen pixels to a TouchGestureController and checks how its target
 * moves, turns and scales. Each test builds a GestureScene, whose Start is the placement to
 * compare with. Gesture puts fingers down, moves and lifts them, while Finger and Move leave them
 * down, so a test can go on with the same touch or look at the target in the middle of it. The
 * tests go from one finger to two moving together, then pinch and twist, the switches, finger
 * counts, and turning the controller on and off.
 */
using System.Numerics;
using MuseumAR.ArSdk.Gestures;

namespace MuseumAR.ArSdk.Tests.Gestures;

public class TouchGestureControllerTests
{
    private static readonly Vector2 Centre = new(540, 960); // where the target appears: it sits on the camera's forward
    private const float Deg = MathF.PI / 180f;

    private static Vector2 V(float x, float y) => new(x, y);

    private static void AssertNear(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The turn stands on the left of the product, so it is applied after the start rotation, about
    /// the world's up axis and not the target's own tilted one.
    /// </summary>
    private static void AssertRotation(GestureScene s, float degreesAboutUp)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesAboutUp * Deg) * s.Start.Rotation;
        var off = GestureScene.DegreesBetween(expected, s.Target.Rotation);
        Assert.True(off < 0.05f, $"expected a turn of {degreesAboutUp}° about up, the rotation is {off}° away from it");
    }

    /// <summary>
    /// Measures against the scale at set-up. Tests that give the target another scale afterwards
    /// have to keep their own starting value.
    /// </summary>
    private static void AssertScale(GestureScene s, float factor)
    {
        var expected = s.Start.Scale * factor;
        Assert.True(Vector3.Distance(expected, s.Target.LocalScale) < 1e-3f, $"expected scale {expected}, got {s.Target.LocalScale}");
    }

    private static void AssertPosition(GestureScene s, Vector3 expected)
    {
        Assert.True(Vector3.Distance(expected, s.Target.Position) < 1e-3f, $"expected the target at {expected}, it is at {s.Target.Position}");
    }

    // ---- one finger

    [Theory]
    [InlineData(200, -150, 10, false)]
    [InlineData(-300, 400, 1, false)]
    [InlineData(350, 500, 25, false)]
    [InlineData(-120, -600, 8, true)]
    public void A_one_finger_drag_keeps_the_target_under_the_finger_at_its_depth(float dx, float dy, int steps, bool parented)
    {
        using var s = new GestureScene(parented: parented);
        // The finger goes down right on the target, so the target has to end at the finger's own
        // end point.
        var end = Centre + V(dx, dy);
        s.Gesture(steps, (0, Centre, end));

        var onScreen = s.TargetOnScreen;
        Assert.True(Vector2.Distance(end, onScreen) < 0.5f, $"the target shows at {onScreen}, the finger ended at {end}");
        AssertNear(2f, s.Depth, 1e-3f, "depth");
        AssertRotation(s, 0);
        AssertScale(s, 1);
    }

    [Fact]
    public void A_finger_that_touches_down_and_stays_still_does_nothing()
    {
        using var s = new GestureScene();
        // Goes down 100 pixels off the target on both axes, so a target that jumped to the finger
        // would be caught.
        s.Finger(0, Centre + V(100, 100));
        s.Host.RunFrames(5);
        s.Finger(0, Centre + V(100, 100), down: false);
        s.AssertUntouched();
    }

    [Theory]
    [InlineData(200f)] // goes down on the panel, then slides off it
    [InlineData(390f)]
    public void A_finger_that_goes_down_on_the_interface_never_drags(float startY)
    {
        using var s = new GestureScene();
        s.Panel(0, 0, 1080, 400);
        // Both starting heights lie inside the panel, which reaches up to y = 400, and the drag
        // ends well above it. Where the finger went down decides, not where it is later.
        s.Gesture(10, (0, V(540, startY), Centre + V(150, 300)));
        s.AssertUntouched();
    }

    [Fact]
    public void The_same_drag_begun_beside_the_interface_does_move_the_target()
    {
        using var s = new GestureScene();
        s.Panel(0, 0, 1080, 400);
        s.Gesture(10, (0, V(540, 500), Centre + V(150, 300))); // the finger travels (150, 760)
        // The drag keeps the distance between finger and target: the target starts at (540, 960)
        // and ends at (690, 1720), while the finger ends at (690, 1260).
        Assert.True(Vector2.Distance(s.TargetOnScreen, Centre + V(150, 760)) < 0.5f, $"the target shows at {s.TargetOnScreen}");
    }

    [Fact]
    public void A_drag_that_slides_onto_the_interface_stops_moving_the_target_there()
    {
        using var s = new GestureScene();
        s.Panel(0, 0, 1080, 400);
        s.Finger(0, Centre);
        s.Move(6, (0, Centre, V(540, 600)));
        // The finger stays down but is now over the panel, so the target has to remain at the last
        // point outside it, y = 600.
        s.Finger(0, V(540, 200));
        s.Finger(0, V(700, 150));
        Assert.True(Vector2.Distance(s.TargetOnScreen, V(540, 600)) < 0.5f, $"the target shows at {s.TargetOnScreen}");
    }

    // ---- two fingers moving together

    public static TheoryData<float, float, bool> Drags => new()
    {
        // dx, dy of both fingers, whether the drag settles on the vertical axis
        { 0, 150, true },
        { 0, -150, true },
        { 60, 150, true },
        { 20, -300, true },
        { 200, 0, false },
        { -200, 30, false },
        { 150, 60, false },
        { -90, -80, false },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_two_finger_drag_settles_on_its_larger_axis_and_moves_by_its_travel(float dx, float dy, bool vertical)
    {
        using var s = new GestureScene();
        var d = V(dx, dy);
        // Both fingers make the same move and stay 200 pixels apart, which leaves no pinch or
        // twist to mix in.
        s.Gesture(10, (0, Centre - V(100, 0), Centre - V(100, 0) + d), (1, Centre + V(100, 0), Centre + V(100, 0) + d));

        var forward = s.Camera.Transform.Forward;
        if (vertical)
        {
            // Depth changes by a factor per pixel, not by a fixed length, so equal travel up and
            // down cancels out. The whole dy counts, including the part spent inside the dead
            // zone.
            var depth = 2f * MathF.Exp(s.Controller.DepthPerPixel * dy);
            AssertNear(depth, s.Depth, 1e-3f, "depth");
            AssertPosition(s, s.Start.Position + forward * (depth - 2f)); // straight along the camera's forward
            AssertRotation(s, 0);
        }
        else
        {
            AssertPosition(s, s.Start.Position);
            // Only dx turns the target, even when dy is nearly as large, as in the row (-90, -80).
            AssertRotation(s, dx * s.Controller.RotateDegreesPerPixel);
        }
        AssertScale(s, 1);
    }

    [Fact]
    public void A_two_finger_drag_keeps_its_axis_for_the_rest_of_the_gesture()
    {
        using var s = new GestureScene();
        Vector2 a = Centre - V(100, 0), b = Centre + V(100, 0), up = V(0, 100), side = V(250, 0);
        s.Finger(0, a);
        s.Finger(1, b);
        s.Move(5, (0, a, a + up), (1, b, b + up));
        // In total the fingers have now gone 250 sideways and only 100 up. Choosing the axis anew
        // would turn the target, so the unchanged rotation shows that the first choice holds.
        s.Move(5, (0, a + up, a + up + side), (1, b + up, b + up + side));

        AssertNear(2f * MathF.Exp(s.Controller.DepthPerPixel * 100), s.Depth, 1e-3f, "depth");
        AssertRotation(s, 0);
    }

    [Fact]
    public void Fingers_moving_together_within_the_dead_zone_move_nothing()
    {
        using var s = new GestureScene();
        var d = V(14, 14); // 19.8 px, short of the 24 px dead zone
        s.Gesture(4, (0, Centre - V(100, 0), Centre - V(100, 0) + d), (1, Centre + V(100, 0), Centre + V(100, 0) + d));
        s.AssertUntouched();
    }

    [Fact]
    public void A_drag_toward_the_camera_never_brings_the_target_nearer_than_the_limit()
    {
        using var s = new GestureScene();
        s.Controller.MinDepth = 0.5f;
        var d = V(0, -1500);
        s.Gesture(20, (0, Centre - V(100, 0), Centre - V(100, 0) + d), (1, Centre + V(100, 0), Centre + V(100, 0) + d));
        // Compares for equality, so the target has to come all the way to the limit and stop
        // there, not merely stay beyond it.
        AssertNear(0.5f, s.Depth, 1e-3f, "depth");
    }

    // ---- pinch and twist

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, float> Pinches => new()
    {
        // finger 0 from, to; finger 1 from, to; expected scale factor
        { Centre - V(100, 0), Centre - V(200, 0), Centre + V(100, 0), Centre + V(200, 0), 2f },
        { Centre - V(200, 0), Centre - V(100, 0), Centre + V(200, 0), Centre + V(100, 0), 0.5f },
        { Centre - V(0, 150), Centre - V(0, 60), Centre + V(0, 150), Centre + V(0, 60), 0.4f },
        // one finger held still, the other moving: the midpoint travels, yet nothing but the scale changes
        { Centre, Centre, Centre + V(200, 0), Centre + V(400, 0), 2f },
        { Centre, Centre, Centre + V(0, 300), Centre + V(0, 100), 1f / 3f },
    };

    /// <summary>
    /// The factor is the last finger distance divided by the first: 300 pixels closing to 120 gives
    /// 0.4, and 200 opening to 400 gives 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_scales_uniformly_by_the_ratio_of_the_finger_distances_and_moves_nothing(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, float factor)
    {
        using var s = new GestureScene();
        // Unequal components show that one factor is applied to all three. The scale is set after
        // set-up, so the test keeps its own start value instead of using s.Start.
        s.Target.LocalScale = new Vector3(1f, 2f, 0.5f);
        var start = s.Target.LocalScale;
        s.Gesture(10, (0, a0, a1), (1, b0, b1));

        Assert.True(Vector3.Distance(start * factor, s.Target.LocalScale) < 1e-3f, $"expected scale {start * factor}, got {s.Target.LocalScale}");
        AssertPosition(s, s.Start.Position);
        AssertRotation(s, 0);
    }

    /// <summary>
    /// The limit cuts the factor, not single components, so the proportions survive. Opening from
    /// 200 to 800 pixels asks for ×4, but the largest component, 2, may only reach 3, so all grow
    /// by 1.5. Closing from 800 to 200 asks for ×0.25, but the smallest, 1, may only fall to 0.5,
    /// so all are halved.
    /// </summary>
    [Theory]
    [InlineData(100f, 400f, 3f, new[] { 1.5f, 3f, 1.5f })]   // grows until the largest component reaches the maximum
    [InlineData(400f, 100f, 0.5f, new[] { 0.5f, 1f, 0.5f })] // shrinks until the smallest reaches the minimum
    public void A_pinch_keeps_the_scale_within_its_range(float fromHalf, float toHalf, float limit, float[] expected)
    {
        using var s = new GestureScene();
        s.Target.LocalScale = new Vector3(1f, 2f, 1f);
        // The limit's value tells which bound the row is about: above 1 it is the maximum,
        // otherwise the minimum.
        if (limit > 1) s.Controller.MaxScale = limit; else s.Controller.MinScale = limit;
        s.Gesture(10, (0, Centre - V(fromHalf, 0), Centre - V(toHalf, 0)), (1, Centre + V(fromHalf, 0), Centre + V(toHalf, 0)));

        var want = new Vector3(expected[0], expected[1], expected[2]);
        Assert.True(Vector3.Distance(want, s.Target.LocalScale) < 1e-3f, $"expected scale {want}, got {s.Target.LocalScale}");
    }

    [Fact]
    public void A_pinch_back_from_past_the_limit_measures_from_where_the_gesture_started()
    {
        using var s = new GestureScene();
        s.Controller.MaxScale = 2f;
        Vector2 a = Centre - V(100, 0), b = Centre + V(100, 0);
        s.Finger(0, a);
        s.Finger(1, b);
        s.Move(5, (0, a, a - V(200, 0)), (1, b, b + V(200, 0))); // ×3 asked, ×2 given
        AssertScale(s, 2f);
        s.Move(5, (0, a - V(200, 0), a - V(50, 0)), (1, b + V(200, 0), b + V(50, 0))); // 300 px apart: ×1.5 of the start
        // Measured from the clamped scale instead, closing from 600 to 300 pixels would halve ×2
        // to ×1, so 1.5 shows that the gesture's start is the reference.
        AssertScale(s, 1.5f);
        s.Move(5, (0, a - V(50, 0), a), (1, b + V(50, 0), b)); // back where they began: the size it began with
        AssertScale(s, 1f);
    }

    [Fact]
    public void Fingers_that_pass_closer_than_the_minimum_spacing_still_scale_by_the_ratio_to_where_they_began()
    {
        using var s = new GestureScene();
        Vector2 a = Centre - V(100, 0), b = Centre + V(100, 0);
        s.Finger(0, a);
        s.Finger(1, b);
        s.Move(4, (0, a, Centre - V(10, 0)), (1, b, Centre + V(10, 0))); // 200 → 20 px apart: the scale holds below 40
        s.Move(4, (0, Centre - V(10, 0), Centre - V(200, 0)), (1, Centre + V(10, 0), Centre + V(200, 0))); // → 400 px
        // 400 / 200 = 2. Had the reference been taken anew on leaving the minimum spacing, 400 /
        // 40 would ask for ×10.
        AssertScale(s, 2f);
    }

    [Fact]
    public void Fingers_closer_than_the_minimum_spacing_neither_scale_nor_twist()
    {
        using var s = new GestureScene();
        // 36 px apart pinched to 6 px and turned a quarter: noise at that spacing, not a gesture.
        s.Gesture(6, (0, Centre - V(18, 0), Centre - V(0, 3)), (1, Centre + V(18, 0), Centre + V(0, 3)));
        s.AssertUntouched();
    }

    [Fact]
    public void Fingers_that_start_together_scale_from_where_they_reach_the_minimum_spacing()
    {
        using var s = new GestureScene();
        // Spread apart from one point (as the desktop's mirrored second finger does): 20, 40, ... 200 px apart.
        s.Gesture(10, (0, Centre, Centre - V(100, 0)), (1, Centre, Centre + V(100, 0)));
        // The distance first reaches 40 pixels in the second step, and that becomes the reference:
        // 200 / 40 = 5. The first 20 pixels count for nothing.
        AssertScale(s, 200f / s.Controller.MinFingerSpacingPixels);
    }

    /// <summary>
    /// The fingers sit at opposite ends of a circle, so their distance stays 300 pixels and their
    /// midpoint stays put; only the angle changes. At 170° each of the 20 steps turns them by 8.5°.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(-40f)]
    [InlineData(170f)]
    public void A_twist_turns_the_target_about_up_by_the_angle_the_fingers_turned(float degrees)
    {
        using var s = new GestureScene();
        const int steps = 20;
        const float radius = 150f;
        s.Finger(0, Centre - V(radius, 0));
        s.Finger(1, Centre + V(radius, 0));
        for (var i = 1; i <= steps; i++)
        {
            var angle = degrees * Deg * i / steps;
            var arm = V(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            s.Runtime.Input.FeedFinger(0, true, Centre - arm);
            // Both fingers are fed before the one frame runs. A frame between them would show one
            // finger moved and the other not, which shifts the midpoint and changes the distance.
            s.Runtime.Input.FeedFinger(1, true, Centre + arm);
            s.Host.RunFrames(1);
        }

        AssertRotation(s, degrees);
        AssertPosition(s, s.Start.Position);
        AssertScale(s, 1);
    }

    // ---- switches

    private static readonly Dictionary<string, (int Id, Vector2 From, Vector2 To)[]> Gestures = new()
    {
        ["one-finger drag"] = [(0, Centre, Centre + V(200, -150))],
        ["two-finger vertical drag"] = [(0, Centre - V(100, 0), Centre + V(-100, 150)), (1, Centre + V(100, 0), Centre + V(100, 150))],
        ["two-finger horizontal drag"] = [(0, Centre - V(100, 0), Centre + V(100, 0)), (1, Centre + V(100, 0), Centre + V(300, 0))],
        ["pinch"] = [(0, Centre - V(100, 0), Centre - V(200, 0)), (1, Centre + V(100, 0), Centre + V(200, 0))],
        ["twist"] = [(0, Centre - V(150, 0), Centre - V(0, 150)), (1, Centre + V(150, 0), Centre + V(0, 150))],
    };

    // The switch (in turn-on order: one-finger drag, two-finger drag, two-finger scale, two-finger rotate) each gesture needs.
    private static readonly Dictionary<string, int> SwitchOf = new()
    {
        ["one-finger drag"] = 0,
        ["two-finger vertical drag"] = 1,
        ["two-finger horizontal drag"] = 3,
        ["pinch"] = 2,
        ["twist"] = 3,
    };

    /// <summary>
    /// Pairs each of the five gestures with each of the four switches, 20 cases. Only the gesture's
    /// name is passed on; the test looks its finger paths up in Gestures.
    /// </summary>
    public static TheoryData<string, int> GesturesAndSwitches()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in Gestures.Keys)
            for (var off = 0; off < 4; off++) data.Add(name, off);
        return data;
    }

    [Theory]
    [MemberData(nameof(GesturesAndSwitches))]
    public void Each_switch_off_stops_exactly_its_own_gesture(string gesture, int switchOff)
    {
        var on = new bool[4];
        for (var i = 0; i < 4; i++) on[i] = i != switchOff;
        using var s = new GestureScene(on[0], on[1], on[2], on[3]);
        s.Gesture(10, Gestures[gesture]);

        // The horizontal drag answers to the rotate switch, like the twist, because both turn the
        // target; the move switch governs only the vertical drag. With another switch off it is
        // enough that the target changed at all.
        if (switchOff == SwitchOf[gesture]) s.AssertUntouched();
        else Assert.NotEqual(s.Start, s.Snapshot());
    }

    [Fact]
    public void Turn_on_stores_its_switches_in_their_order()
    {
        // Only the third switch is on, so a mix-up between scaling and any other switch shows in
        // the stored order.
        using var s = new GestureScene(oneFingerMove: false, twoFingerMove: false, twoFingerScale: true, twoFingerRotate: false);
        Assert.Equal((false, false, true, false), s.Controller.Switches);
        Assert.True(s.Controller.IsOn);
        Assert.Same(s.Target, s.Controller.Target);
        Assert.Same(s.Camera, s.Controller.Camera);
    }

    // ---- two fingers are never one

    [Fact]
    public void Two_fingers_moving_together_never_drag_as_one_finger()
    {
        // Only the one-finger drag is on, so any movement would mean that one of the two fingers
        // was taken for a lone one.
        using var s = new GestureScene(oneFingerMove: true, twoFingerMove: false, twoFingerScale: false, twoFingerRotate: false);
        var d = V(250, 300);
        s.Gesture(10, (0, Centre - V(100, 0), Centre - V(100, 0) + d), (1, Centre + V(100, 0), Centre + V(100, 0) + d));
        s.AssertUntouched();
    }

    [Fact]
    public void A_second_finger_ends_the_one_finger_drag_and_the_finger_left_over_does_not_drag()
    {
        using var s = new GestureScene(oneFingerMove: true, twoFingerMove: false, twoFingerScale: false, twoFingerRotate: false);
        s.Finger(0, Centre);
        s.Move(5, (0, Centre, Centre + V(100, 0)));
        var dragged = s.Snapshot();
        Assert.NotEqual(s.Start, dragged);

        // From here the drag is over. The fingers then move together, one lifts, and the other
        // goes on alone, and none of it may change the snapshot taken above.
        s.Finger(1, Centre + V(300, 300));
        s.Move(5, (0, Centre + V(100, 0), Centre + V(100, 300)), (1, Centre + V(300, 300), Centre + V(300, 600)));
        s.Finger(1, Centre + V(300, 600), down: false);
        s.Move(5, (0, Centre + V(100, 300), Centre + V(-200, -300)));
        Assert.Equal(dragged, s.Snapshot());

        // Once every finger is up, one finger drags again.
        s.Finger(0, Centre + V(-200, -300), down: false);
        s.Host.RunFrames(1);
        // Read again because the earlier drag left the target off centre. The new finger goes down
        // exactly on it, so the target has to end under that finger.
        var at = s.TargetOnScreen;
        s.Gesture(5, (2, at, at + V(0, 200)));
        Assert.True(Vector2.Distance(at + V(0, 200), s.TargetOnScreen) < 0.5f, $"the target shows at {s.TargetOnScreen}");
    }

    [Fact]
    public void Three_fingers_do_nothing()
    {
        using var s = new GestureScene();
        var d = V(0, 300);
        // Fingers 0 and 1 alone would be a valid pair, spreading from 200 to 400 pixels while
        // rising by 300, so the third finger is what has to stop the gesture.
        s.Gesture(10,
            (0, Centre - V(100, 0), Centre - V(200, 0) + d),
            (1, Centre + V(100, 0), Centre + V(200, 0) + d),
            (2, Centre + V(0, 200), Centre + V(0, 400) + d));
        s.AssertUntouched();
    }

    // ---- turning on and off

    [Fact]
    public void Turning_on_again_forgets_the_gesture_in_progress()
    {
        using var s = new GestureScene();
        Vector2 a = Centre - V(100, 0), b = Centre + V(100, 0), side = V(100, 0), up = V(0, 150);
        s.Finger(0, a);
        s.Finger(1, b);
        s.Move(5, (0, a, a + side), (1, b, b + side)); // settles on the horizontal axis: turns 30°
        AssertRotation(s, 30f);
        Assert.Equal(TouchGesture.TwoFingers, s.Controller.Gesture);

        s.Controller.TurnOn(s.Target, s.Camera, true, true, true, true);
        // Checked before a frame runs: turning on resets the gesture at once, not at the next
        // update.
        Assert.Equal(TouchGesture.None, s.Controller.Gesture);
        s.Host.RunFrames(1); // the fingers, still down, start a fresh gesture where they are

        // Without the reset the settled horizontal axis would ignore this upward drag.
        s.Move(5, (0, a + side, a + side + up), (1, b + side, b + side + up));
        // The sideways drag left the depth at 2, so only the 150 pixels upward count.
        AssertNear(2f * MathF.Exp(s.Controller.DepthPerPixel * 150), s.Depth, 1e-3f, "depth");
        // Only the gesture is forgotten; the 30° already turned stay on the target.
        AssertRotation(s, 30f);
    }

    [Fact]
    public void Turning_off_clears_target_and_camera_and_stops_the_drag_in_progress()
    {
        using var s = new GestureScene();
        s.Finger(0, Centre);
        s.Move(5, (0, Centre, Centre + V(100, 0)));
        var dragged = s.Snapshot();

        s.Controller.TurnOff();
        Assert.False(s.Controller.IsOn);
        Assert.Null(s.Controller.Target);
        Assert.Null(s.Controller.Camera);
        Assert.Equal(TouchGesture.None, s.Controller.Gesture);

        // The finger never lifted, so an update that still used the old drag would move the target
        // here.
        s.Move(5, (0, Centre + V(100, 0), Centre + V(100, 400)));
        Assert.Equal(dragged, s.Snapshot());

        // Turned on again, the finger still down drags from where it is now.
        s.Controller.TurnOn(s.Target, s.Camera, true, true, true, true);
        s.Host.RunFrames(1);
        var at = s.TargetOnScreen;
        // The finger is 400 pixels above the target when the new drag begins. The target follows
        // its travel, 200 down, and does not jump to it.
        s.Move(5, (0, Centre + V(100, 400), Centre + V(100, 200)));
        Assert.True(Vector2.Distance(at - V(0, 200), s.TargetOnScreen) < 0.5f, $"the target shows at {s.TargetOnScreen}");
    }

    [Fact]
    public void A_destroyed_target_is_left_alone()
    {
        using var s = new GestureScene();
        // The scene's own controller sits on the target and would go with it, so a second one on
        // another object has to outlive the target. The first is turned off to leave only this one
        // listening.
        var other = s.Runtime.CreateObject("Holder").AddComponent<TouchGestureController>();
        other.TurnOn(s.Target, s.Camera, true, true, true, true);
        s.Controller.TurnOff();
        s.Runtime.Destroy(s.Target.SceneObject);
        s.Gesture(5, (0, Centre, Centre + V(200, 0))); // must not throw
        Assert.Equal(TouchGesture.None, other.Gesture);
    }
}
