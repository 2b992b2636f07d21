/*
 * Feeds finger events to an InputState and checks the touches and the mouse state that come out.
 * Feeds take effect through Sample, which moves the state on by one frame, so each test feeds
 * first, then samples, then reads. With MouseFollowsTouch set, the tests read the same fingers as
 * a mouse with one button.
 */
using System.Numerics;
using MuseumAR.Engine.Input;

namespace MuseumAR.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_finger_goes_through_began_moved_stationary_and_ended_one_frame_each()
    {
        var input = new InputState();
        var phases = new List<TouchPhase>();
        // Reads touch 0 right after sampling, so it needs a touch to be present; the last sample
        // of the test, which leaves none, is therefore taken directly.
        void Sample() { input.Sample(); phases.Add(input.GetTouch(0).Phase); }
        input.FeedFinger(0, true, new Vector2(10, 10)); Sample();
        input.FeedFinger(0, true, new Vector2(20, 10)); Sample();
        Sample();
        input.FeedFinger(0, false, new Vector2(20, 10)); Sample();
        // The ended touch is kept for one frame only and is gone after this sample.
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
        // Down and up both arrive before this sample, but the lift shows only in the next one;
        // otherwise code that looks once a frame would miss the tap.
        input.Sample();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.Sample();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void On_phones_the_mouse_follows_the_first_touch_and_goes_down_once()
    {
        var input = new InputState { MouseFollowsTouch = true };
        // Finger id 3 shows that the mouse follows whichever finger came first, not the one
        // numbered 0.
        input.FeedFinger(3, true, new Vector2(5, 6));
        input.Sample();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(5, 6), input.MousePosition);
        input.FeedFinger(4, true, new Vector2(50, 60)); // a second finger does not press again
        input.Sample();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
    }

    // Each sample's feeds: "0+" puts finger 0 down, "1-" lifts finger 1, "-" feeds nothing.
    [Theory]
    [InlineData("0+ | - | 0- | - | 0+", "0,4")]
    [InlineData("0+ | 1+ | 0- | - | - | 1-", "0")]            // the first of two lifted: no new press
    [InlineData("0+ | 1+ | 1- | - | 0-", "0")]
    [InlineData("0+ | 1+ | 0- | - | 1- | - | 1+", "0,6")]     // an empty screen again, then a press
    [InlineData("0+ 0- | - | 1+", "0,2")]                     // a tap within one sample still presses
    [InlineData("0+ | 0- 1+ | - | 1-", "0")]                  // one finger leaves as another lands
    public void On_phones_the_primary_button_goes_down_only_when_a_finger_touches_an_empty_screen(string feeds, string pressedAt)
    {
        var input = new InputState { MouseFollowsTouch = true };
        var pressed = new List<int>();
        var samples = feeds.Split('|');
        // The index of a sample is the number expected in pressedAt. In "0+ | 1+ | 0- | - | 1- | -
        // | 1+" finger 1 keeps the screen touched until sample 4, so only samples 0 and 6 press.
        for (var i = 0; i < samples.Length; i++)
        {
            // The first character is a one-digit finger id, the second its state. Each finger has
            // its own place: finger 1 is at (200, 50).
            foreach (var feed in samples[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (feed != "-") input.FeedFinger(feed[0] - '0', feed[1] == '+', new Vector2(100 * (feed[0] - '0' + 1), 50));
            input.Sample();
            if (input.GetMouseButtonDown(0)) pressed.Add(i);
        }
        Assert.Equal(pressedAt, string.Join(",", pressed));
    }
}
