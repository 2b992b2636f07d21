using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Automation.Tests;

/// <summary>Gestures, mouse, keys and typing reach the app through the input model, taking the frames they need.</summary>
public class ScriptInputTests
{
    private static ScriptFixture On(RuntimePlatform platform) => new(new EngineOptions { Platform = platform });

    private static string Phases(ScriptFixture f, int finger = 0) =>
        string.Join(" ", f.Input.Touches.Where(t => t.Touch.FingerId == finger).Select(t => $"{t.Frame}:{t.Touch.Phase}@{t.Touch.Position.X:0},{t.Touch.Position.Y:0}"));

    [Fact]
    public void Tap_is_down_for_one_frame_and_up_in_the_next()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("tap @50,60"));
        Assert.Equal("1:Began@50,60 2:Ended@50,60", Phases(f));
        Assert.Equal(2, f.Runtime.Clock.Frame);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void On_desktop_platforms_finger_zero_also_drives_the_mouse(RuntimePlatform platform, bool mouseFed)
    {
        using var f = On(platform);
        f.Run("tap @50,60");
        Assert.Equal(mouseFed, f.Runtime.Input.MousePresent);
        // On phones the engine's mouse follows the first touch anyway; on desktops it is fed with it.
        Assert.Equal("1:L@50,60 2:-@50,60", string.Join(" ", f.Input.Mouse.Select(m => $"{m.Frame}:{(m.Left ? "L" : "-")}@{m.At.X},{m.At.Y}")));
    }

    [Theory]
    [InlineData("click @70,80", "1:L@70,80 2:-@70,80")]
    [InlineData("right-click @70,80", "1:R@70,80 2:-@70,80")]
    public void Click_uses_the_mouse_alone(string line, string mouse)
    {
        using var f = On(RuntimePlatform.LinuxPlayer);
        Assert.Equal(0, f.Run(line));
        Assert.Empty(f.Input.Touches);
        Assert.Equal(mouse, string.Join(" ", f.Input.Mouse.Select(m => $"{m.Frame}:{(m.Left ? "L" : m.Right ? "R" : "-")}@{m.At.X},{m.At.Y}")));
    }

    [Fact]
    public void Drag_moves_in_a_straight_line_over_its_seconds()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("drag @0,0 @60,30 0.05"));
        Assert.Equal("1:Began@0,0 2:Moved@20,10 3:Moved@40,20 4:Moved@60,30 5:Ended@60,30", Phases(f));
    }

    [Theory]
    [InlineData("pinch @500,500 100 300 0.05", "1:Began@450,500 2:Moved@417,500 3:Moved@383,500 4:Moved@350,500 5:Ended@350,500", "1:Began@550,500 2:Moved@583,500 3:Moved@617,500 4:Moved@650,500 5:Ended@650,500")]
    [InlineData("twist @500,500 200 90 0.05", "1:Began@400,500 2:Moved@413,450 3:Moved@450,413 4:Moved@500,400 5:Ended@500,400", "1:Began@600,500 2:Moved@587,550 3:Moved@550,587 4:Moved@500,600 5:Ended@500,600")]
    [InlineData("swipe2 @500,500 0 -300 0.05", "1:Began@400,500 2:Moved@400,400 3:Moved@400,300 4:Moved@400,200 5:Ended@400,200", "1:Began@600,500 2:Moved@600,400 3:Moved@600,300 4:Moved@600,200 5:Ended@600,200")]
    public void Two_finger_gestures(string line, string finger0, string finger1)
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run(line));
        Assert.Equal(finger0, Phases(f, 0));
        Assert.Equal(finger1, Phases(f, 1));
    }

    [Fact]
    public void Touch_gives_raw_control_of_a_finger_one_frame_per_line()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("touch 1 down @10,10\ntouch 1 move @20,20\nframes 1\ntouch 1 up @25,20"));
        Assert.Equal("1:Began@10,10 2:Moved@20,20 3:Stationary@20,20 4:Ended@25,20", Phases(f, 1));
    }

    [Fact]
    public void Positions_of_targets_are_rectangle_centres_or_camera_projections()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("tap Save\ntap Cube"));
        var touches = f.Input.Touches.Where(t => t.Touch.Phase == TouchPhase.Began).Select(t => t.Touch.Position).ToList();
        Assert.Equal(new Vector2(200, 150), touches[0]);
        var camera = f.Runtime.MainCamera!;
        var p = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(new Vector2(p.X, p.Y), touches[1]);
        Assert.Equal(540, p.X, 3);
        Assert.True(p.Y < 960, "the cube lies below the camera's line of sight");
        Assert.Equal(1, f.Probe.Count); // the tap on Save clicked it
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "tap Save")]
    [InlineData(RuntimePlatform.LinuxPlayer, "click Save")]
    [InlineData(RuntimePlatform.Android, "tap Save")]
    public void A_tap_or_click_on_a_button_clicks_it_once(RuntimePlatform platform, string line)
    {
        using var f = On(platform);
        Assert.Equal(0, f.Run(line));
        Assert.Equal(1, f.Probe.Count);
    }

    [Fact]
    public void Key_for_seconds_holds_it_that_long_and_down_up_go_on_at_once()
    {
        using var f = On(RuntimePlatform.LinuxPlayer);
        Assert.Equal(0, f.Run("key W 0.5\nkey LeftShift down\nkey A down\nframes 2\nkey LeftShift up\nframes 1\nkey A up\nframes 1"));
        var w = f.Input.KeysHeld.Where(k => k.Key == Key.W).Select(k => k.Frame).ToList();
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), w);
        Assert.Equal(new long[] { 31, 32 }, f.Input.KeysHeld.Where(k => k.Key == Key.LeftShift).Select(k => k.Frame));
        Assert.Equal(new long[] { 31, 32, 33 }, f.Input.KeysHeld.Where(k => k.Key == Key.A).Select(k => k.Frame));
    }

    [Fact]
    public void Type_focuses_clears_and_types_one_character_a_frame()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("type Name \"ab\"\nexpect text Name \"ab\"\ntype Name \"x\\by\""));
        Assert.Equal(new[] { "", "a", "ab", "", "x", "", "y" }, f.Probe.Changes);
        Assert.Equal(5, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Typing_into_an_empty_input_raises_no_clearing_change()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("type Name \"\"\ntype Name \"z\""));
        Assert.Equal(new[] { "", "z" }, f.Probe.Changes);
    }

    [Fact]
    public void Type_refuses_an_input_that_cannot_be_used()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(2, f.Run("set Name TextInput.Interactable false\ntype Name \"ab\""));
        Assert.Contains("line 2: the text input 'Canvas/Name' cannot be used now", f.Errors);
    }

    [Fact]
    public void Wait_runs_frames_for_game_seconds_and_frames_runs_frames()
    {
        using var f = On(RuntimePlatform.Android);
        Assert.Equal(0, f.Run("wait 1\nframes 10\nwait 0"));
        Assert.Equal(70, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void A_paused_game_still_lets_waits_end()
    {
        using var f = On(RuntimePlatform.Android);
        f.Runtime.Clock.TimeScale = 0;
        Assert.Equal(1, f.Run("wait 0.5\nwait-until exists Nope timeout 0.5"));
        Assert.Equal(60, f.Runtime.Clock.Frame);
    }
}
