using System.Numerics;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Scripting;
using MuseumAR.Automation;
using MuseumAR.Automation.Verbs;
using MuseumAR.Desktop.Recording;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop.Tests.Recording;

/// <summary>What the recorder writes for input fed straight into a headless run, frame by frame.</summary>
public sealed class ScriptRecorderTests : IDisposable
{
    private readonly TempDataDirectory data = new();
    private readonly StringWriter output = new() { NewLine = "\n" };
    private EngineRuntime runtime = null!;
    private ScriptRecorder recorder = null!;

    public void Dispose() => data.Dispose();

    private void Start(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        runtime = RecordFixture.App(RecordFixture.Options(data.Path) with { Platform = platform });
        recorder = new ScriptRecorder(runtime, output, MuseumApp.Scripting);
        Frame(); // frame 0, which a replay runs before its first line
    }

    private void Frame()
    {
        runtime.RunFrame(runtime.Options.Step);
        recorder.AfterFrame();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    // The recording without its header, a line each; every recording must parse as a script.
    private List<string> Body()
    {
        recorder.Dispose();
        var text = output.ToString();
        Script.Parse(text, MuseumApp.Scripting);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("# Re", StringComparison.Ordinal) && !l.StartsWith("# in a data", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void The_header_names_the_options_the_replay_needs()
    {
        Start(RuntimePlatform.Android);
        recorder.Dispose();
        var header = output.ToString().Split('\n')[1];
        Assert.Equal("# Replay it as the same run with: --script FILE --seed 1 --now 2024-05-01T10:00:00 --screen 1080x1920 --platform android --scene RecordFixture", header);
    }

    [Fact]
    public void The_header_names_a_hall_read_from_a_file_but_not_the_built_in_one()
    {
        var room = Path.Combine(AppContext.BaseDirectory, "HallFixtures", "room.gltf");
        runtime = MuseumApp.Create(RecordFixture.Options(data.Path), hall: MuseumAR.ArSdk.World.Halls.Load(room));
        new ScriptRecorder(runtime, output, MuseumApp.Scripting).Dispose();
        Assert.EndsWith(" --hall " + room, output.ToString().Split('\n')[1]);
    }

    [Fact]
    public void The_header_names_device_sensing_and_leaves_exact_sensing_to_the_default()
    {
        var exact = RecordFixture.Options(data.Path);
        var device = exact.WithLayer(new MuseumAR.ArSdk.HallSenseOptions { Sensing = MuseumAR.ArSdk.Sensing.SensingMode.Device });
        Assert.DoesNotContain("--sensing", RecordingHeader.ReplayOptions(exact));
        Assert.Equal(RecordingHeader.ReplayOptions(exact) + " --sensing device", RecordingHeader.ReplayOptions(device));
        var parsed = MuseumAR.Desktop.CommandLine.CommandLineParser.Parse(RecordingHeader.ReplayOptions(device).Split(' '));
        Assert.Equal(MuseumAR.ArSdk.Sensing.SensingMode.Device, parsed.Settings!.Engine.Layer<MuseumAR.ArSdk.HallSenseOptions>().Sensing);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("/tmp/maps", " --data-dir /tmp/maps")]
    [InlineData("/tmp/my maps/it's", " --data-dir '/tmp/my maps/it'\\''s'")]
    public void The_header_names_the_data_directory_only_when_the_user_gave_one(string? given, string expected)
    {
        var options = RecordFixture.Options(data.Path);
        var line = RecordingHeader.Lines(options, given).ElementAt(1);
        Assert.Equal("# Replay it as the same run with: --script FILE " + RecordingHeader.ReplayOptions(options) + expected, line);
        Assert.DoesNotContain(data.Path, RecordingHeader.Lines(options).Aggregate((a, b) => a + b));
    }

    [Fact]
    public void Idle_frames_add_up_and_keys_go_in_before_their_frame()
    {
        Start();
        Frames(3);
        runtime.Input.FeedKey(Key.W, true);
        runtime.Input.FeedKey(Key.Digit1, true);
        Frames(2);
        runtime.Input.FeedKey(Key.W, false);
        Frame();
        runtime.Input.FeedKey(Key.Digit1, false);
        Frame();
        Assert.Equal(new[] { "frames 3", "key W down", "key 1 down", "frames 2", "key W up", "frames 1", "key 1 up", "frames 1" }, Body());
    }

    [Fact]
    public void Keys_of_one_frame_are_written_in_the_order_they_were_pressed_each_after_the_modifiers_it_was_pressed_with()
    {
        Start();
        // Ctrl and C down in one frame (Ctrl first), the way a window delivers a quick shortcut.
        runtime.Input.FeedKey(Key.LeftControl, true);
        runtime.Input.FeedKey(Key.C, true);
        Frame();
        // Both let go, then End pressed and let go within one frame: still a press.
        runtime.Input.FeedKey(Key.C, false);
        runtime.Input.FeedKey(Key.LeftControl, false);
        runtime.Input.FeedKey(Key.End, true);
        runtime.Input.FeedKey(Key.End, false);
        Frame();
        // A with Right Shift held, Right Shift itself pressed in the same frame just before.
        runtime.Input.FeedKey(Key.RightShift, true);
        runtime.Input.FeedKey(Key.A, true);
        Frame();
        Assert.Equal(new[]
        {
            "key LeftControl down", "key C down", "frames 1",
            "key LeftControl up", "key End down", "key C up", "key End up", "frames 1",
            "key RightShift down", "key A down", "frames 1",
        }, Body());
    }

    [Fact]
    public void A_held_keys_repeats_reach_a_focused_input_in_the_replay_and_are_not_written_without_one()
    {
        Start();
        var input = runtime.AllObjects().Single(o => o.Name == "Name").GetComponent<MuseumAR.Engine.Ui.TextInput>()!;
        input.Focus();
        Frame();
        foreach (var c in "abc") { runtime.Input.FeedCharacter(c); Frame(); }
        // Left held: its press, then two repeats of the keyboard in the next frame, then X typed at the start.
        runtime.Input.FeedKey(Key.Left, true);
        Frame();
        runtime.Input.FeedKeyRepeat(Key.Left);
        runtime.Input.FeedKeyRepeat(Key.Left);
        Frame();
        runtime.Input.FeedKey(Key.Left, false);
        runtime.Input.FeedCharacter('X');
        Frame();
        Assert.Equal("Xabc", input.Text);
        // Without a focused input a repeat goes nowhere, and the recording says nothing of it.
        input.Unfocus();
        Frame();
        runtime.Input.FeedKey(Key.W, true);
        Frame();
        runtime.Input.FeedKeyRepeat(Key.W);
        Frame();
        runtime.Input.FeedKey(Key.W, false);
        Frame();

        var body = Body();
        Assert.Equal(new[] { "key Left down", "frames 1", "key Left up", "key Left down", "key Left up", "key Left down", "frames 1", "key Left up" },
            body.SkipWhile(l => l != "key Left down").Take(8));
        Assert.Equal(new[] { "key W down", "frames 2", "key W up" }, body.SkipWhile(l => l != "key W down").Take(3));
        var replay = RecordReplay.Replay(output.ToString() + "expect text Name \"Xabc\"\n", RecordFixture.Options(data.Path), data["replayed"]);
        Assert.True(replay.Exit == ScriptRun.Passed, replay.Errors + "\n" + output);
    }

    [Fact]
    public void An_idle_stretch_longer_than_a_replay_takes_on_one_line_is_split_into_lines_of_a_day()
    {
        // At an hour a frame, a day is 24 frames: 30 idle frames need two lines.
        runtime = RecordFixture.App(RecordFixture.Options(data.Path) with { Step = 3600 });
        recorder = new ScriptRecorder(runtime, output, MuseumApp.Scripting);
        Frame();
        Frames(30);
        recorder.Dispose();
        var text = output.ToString();
        Assert.EndsWith("frames 24\nframes 6\n", text);
        Assert.Equal(30, Script.Parse(text, MuseumApp.Scripting, step: 3600).Steps.Sum(s => s.ArgsAs<FramesVerb.Args>().Count));
    }

    [Fact]
    public void A_finger_is_written_down_move_up_with_positions_that_parse_back_exactly()
    {
        Start();
        var at = new Vector2(100.25f, 1.0f / 3.0f);
        runtime.Input.FeedFinger(0, true, at);
        Frame();
        Frame(); // held still: no line, the frame counts as idle
        runtime.Input.FeedFinger(0, true, at + Vector2.UnitX);
        Frame();
        runtime.Input.FeedFinger(0, false, at + Vector2.UnitX);
        Frame();
        var body = Body();
        Assert.Equal(new[] { "touch 0 down @100.25,0.33333334", "frames 1", "touch 0 move @101.25,0.33333334", "touch 0 up @101.25,0.33333334" }, body);
        var parsed = Script.Parse(body[0]).Steps[0].ArgsAs<TouchVerb.Args>().At;
        Assert.Equal(at, parsed.Pixel);
    }

    [Fact]
    public void Two_fingers_changing_in_one_frame_are_marked_as_taking_a_frame_more()
    {
        Start();
        runtime.Input.FeedFinger(0, true, new Vector2(10, 10));
        runtime.Input.FeedFinger(1, true, new Vector2(30, 10));
        Frame();
        var body = Body();
        Assert.Equal("# 2 fingers changed in one frame: one line each, so the replay takes 1 frame(s) more here", body[0]);
        Assert.Equal(new[] { "touch 0 down @10,10", "touch 1 down @30,10" }, body.Skip(1));
    }

    [Theory]
    [InlineData(0, "click @5,6")]
    [InlineData(1, "right-click @5,6")]
    public void A_mouse_button_down_for_one_frame_without_a_finger_is_a_click(int button, string line)
    {
        Start();
        runtime.Input.FeedMousePosition(new Vector2(5, 6));
        runtime.Input.FeedMouseButton(button, true);
        Frame();
        runtime.Input.FeedMouseButton(button, false);
        Frame();
        Frame();
        Assert.Equal(new[] { line, "frames 1" }, Body());
    }

    [Fact]
    public void A_right_button_held_is_not_written_but_the_look_it_gives_is_a_pose_before_the_frame()
    {
        Start();
        runtime.Input.FeedMousePosition(new Vector2(5, 6));
        runtime.Input.FeedMouseButton(1, true);
        Frame();
        Device.SetPose(new Vector3(0, 1.5f, 3), 12.5f, -4f);
        Frame();
        runtime.Input.FeedMouseButton(1, false);
        Frame();
        Assert.Equal(new[] { "frames 1", "device pose 0 1.5 3 12.5 -4", "frames 2" }, Body());
    }

    [Fact]
    public void A_walk_by_keys_writes_no_pose_but_a_look_while_walking_corrects_it_after_the_frame()
    {
        Start();
        runtime.Input.FeedKey(Key.W, true);
        Frame();
        runtime.Input.FeedMouseButton(1, true);
        Device.SetPose(new Vector3(0, 1.5f, 2.8f), 3, 0);
        Frame();
        // The keys walk the device on from the look's pose during the frame: the sample after it is where it ended.
        var after = MuseumApp.Scripting.Verb<DevicePoseVerb>().Format(DevicePoseVerb.Current(runtime)!);
        Assert.NotEqual("device pose 0 1.5 2.8 3 0", after);
        Assert.Equal(new[] { "key W down", "frames 2", after }, Body().Take(3));
    }

    [Fact]
    public void Typing_into_an_empty_focused_input_is_type_and_later_characters_go_in_after_their_frame()
    {
        Start();
        var input = runtime.AllObjects().Single(o => o.Name == "Name").GetComponent<MuseumAR.Engine.Ui.TextInput>()!;
        input.Focus();
        Frame();
        runtime.Input.FeedCharacter('a');
        Frame();
        runtime.Input.FeedCharacter('"');
        runtime.Input.FeedCharacter('\b');
        Frame();
        Assert.Equal("a", input.Text);
        Assert.Equal(new[] { "frames 1", "type Name \"a\"", "frames 1", "invoke Name TextInput.Type \"\\\"\"", "invoke Name TextInput.Type \"\\b\"" }, Body());
    }

    private HallDevice Device => HallSense.Of(runtime).Device;
}
