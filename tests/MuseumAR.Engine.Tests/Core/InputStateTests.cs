using System.Numerics;
using MuseumAR.Engine.Input;

namespace MuseumAR.Engine.Tests.Core;

public class InputStateTests
{
    [Fact]
    public void A_finger_goes_through_began_moved_stationary_and_ended_one_frame_each()
    {
        var input = new InputState();
        var phases = new List<TouchPhase>();
        void Sample() { input.Sample(); phases.Add(input.GetTouch(0).Phase); }
        input.FeedFinger(0, true, new Vector2(10, 10)); Sample();
        input.FeedFinger(0, true, new Vector2(20, 10)); Sample();
        Sample();
        input.FeedFinger(0, false, new Vector2(20, 10)); Sample();
        input.Sample();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_tap_within_one_sample_still_shows_as_began_then_ended()
    {
        var input = new InputState();
        input.FeedFinger(0, true, Vector2.One);
        input.FeedFinger(0, false, Vector2.One);
        input.Sample();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.Sample();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void On_phones_the_mouse_follows_the_first_touch_and_goes_down_once()
    {
        var input = new InputState { MouseFollowsTouch = true };
        input.FeedFinger(3, true, new Vector2(5, 6));
        input.Sample();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(5, 6), input.MousePosition);
        input.FeedFinger(4, true, new Vector2(50, 60)); // a second finger does not press again
        input.Sample();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
    }
}
