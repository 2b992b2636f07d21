using System.Numerics;
using System.Text.Json;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Scripting;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Automation.Verbs;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Tests.Scripting;

/// <summary>The SDK's own script verbs and conditions: the device, the map service, the hall's frame and the message popup.</summary>
public class HallScriptTests
{
    [Theory]
    [InlineData("device pose 0 1.5 3 0 0")]
    [InlineData("device move 1 1.5 2 90 -10 3")]
    [InlineData("device route scan")]
    [InlineData("device look -3 1.6 -4.5")]
    [InlineData("cloud latency 0.5")]
    [InlineData("cloud offline")]
    [InlineData("cloud online")]
    [InlineData("cloud fail 2")]
    [InlineData("page fill Page1 0.35 0.3 0.9 0.2 0.1")]
    [InlineData("page brush Page1 0.5 0.5 0.03 0 0.5 1")]
    public void Accepts_every_command_form_and_writes_it_back_the_same(string line) =>
        Assert.Equal(line, Assert.Single(Script.Parse(line, HallScriptFixture.Registry).Steps).Format());

    [Theory]
    [InlineData("hall-position Cube -3 0 0 0.5")]
    [InlineData("hall-above Ball 0.05")]
    [InlineData("device moving")]
    [InlineData("device still")]
    [InlineData("popup \"Saved\"")]
    [InlineData("popup ~ \"^Sav\"")]
    [InlineData("popups \"Saved\" 2")]
    public void Accepts_every_condition_and_writes_it_back_the_same(string condition)
    {
        var script = Script.Parse($"expect {condition}\nwait-until {condition} timeout 1", HallScriptFixture.Registry);
        Assert.Equal(condition.Split(' ')[0], script.Steps[0].ArgsAs<ExpectVerb.Args>().Condition.Condition.Name);
        Assert.Equal($"wait-until {condition} timeout 1", script.Steps[1].Format());
    }

    [Fact]
    public void Every_verb_and_condition_of_the_sdk_is_in_the_tables_above()
    {
        static IEnumerable<string> Lines(string method) => typeof(HallScriptTests).GetMethod(method)!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>().Select(a => (string)a.GetData(null!).First()[0]);
        var ours = HallScriptFixture.Registry.Verbs.Where(v => v.GetType().Assembly == typeof(HallSense).Assembly).ToList();
        Assert.NotEmpty(ours);
        Assert.All(ours, v => Assert.Contains(Lines(nameof(Accepts_every_command_form_and_writes_it_back_the_same)), l => l.StartsWith(v.Name + " ", StringComparison.Ordinal) || l == v.Name));
        var conditions = HallScriptFixture.Registry.Conditions.Where(c => c.GetType().Assembly == typeof(HallSense).Assembly).ToList();
        Assert.All(conditions, c => Assert.Contains(Lines(nameof(Accepts_every_condition_and_writes_it_back_the_same)), l => l.StartsWith(c.Name + " ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("device move 1 2 3 4 5", "line 1: missing S (usage: device move X Y Z YAW PITCH S)")]
    [InlineData("device pose 1 2 3 4", "line 1: missing PITCH (usage: device pose X Y Z YAW PITCH)")]
    [InlineData("cloud offline now", "line 1: too many arguments: now (usage: cloud offline)")]
    [InlineData("cloud fail -1", "line 1: N must be at least 0, got -1 (usage: cloud fail N)")]
    [InlineData("device fly 1", "line 1: what the device does must be 'look' or 'move' or 'pose' or 'route', got fly (usage: device look X Y Z  or  device move X Y Z YAW PITCH S  or  device pose X Y Z YAW PITCH  or  device route NAME)")]
    [InlineData("device look 1 2", "line 1: missing Z (usage: device look X Y Z)")]
    [InlineData("device look 1 2 three", "line 1: Z must be a number (with a decimal point), got three (usage: device look X Y Z)")]
    [InlineData("device", "line 1: missing what the device does")]
    [InlineData("cloud \"offline\"", "line 1: what the map service does must be")]
    [InlineData("expect device walking", "line 1: moving|still must be 'moving' or 'still', got walking")]
    [InlineData("expect popups Saved 1", "line 1: the text must be a string in double quotes, got 'Saved'")]
    [InlineData("page fill Page1 1.5 0.3 1 0 0", "line 1: U must lie between 0 and 1, got 1.5 (usage: page fill NAME U V R G B)")]
    [InlineData("page brush Page1 0.5 0.5 0.03 1 0", "line 1: missing B (usage: page brush NAME U V RADIUS R G B)")]
    public void Reports_the_line_and_what_is_wrong(string script, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(script, HallScriptFixture.Registry));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void The_engine_alone_knows_no_device_or_map_service()
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("device pose 0 1.5 3 0 0"));
        Assert.Equal("line 1: unknown command 'device'", e.Message);
    }

    [Theory]
    [InlineData("", "hall-position Cube 0 0 0 0.01", true)]
    [InlineData("", "hall-position Cube 0 1 0 0.5", false)]
    [InlineData("", "hall-above Cube -0.01", true)]
    [InlineData("", "hall-above Cube 0.01", false)]
    [InlineData("", "hall-above Ball 100", true)] // there is no ball
    [InlineData("", "device still", true)]
    [InlineData("device move 1 1 1 0 0 2", "device moving", true)]
    [InlineData("device move 1 1 1 0 0 0.1\nwait 0.2", "device still", true)]
    [InlineData("device route scan", "device still", false)]
    [InlineData("invoke HallSense MessagePopup.Enqueue \"Saved\" 2", "popup \"Saved\"", true)]
    [InlineData("invoke HallSense MessagePopup.Enqueue \"Saved\" 2", "popup ~ \"^Sav\"", true)]
    [InlineData("invoke HallSense MessagePopup.Enqueue \"Saved\" 2", "popup \"Sav\"", false)]
    [InlineData("invoke HallSense MessagePopup.Enqueue \"Saved\" 2\ninvoke HallSense MessagePopup.Enqueue \"Saved\" 2", "popups \"Saved\" 2", true)]
    [InlineData("invoke HallSense MessagePopup.Enqueue \"Saved\" 2", "popups \"Saved\" 2", false)]
    [InlineData("", "popups \"Saved\" 0", true)]
    [InlineData("", "popup ~ \".\"", false)]
    public void Holds_or_not(string before, string condition, bool holds)
    {
        using var f = new HallScriptFixture();
        var exit = f.Run($"{before}\nexpect {condition}");
        Assert.True((holds ? 0 : 1) == exit, f.Last.Dump);
        var expect = JsonDocument.Parse(f.Last.OfType("expect").Last()).RootElement;
        Assert.Equal(holds, expect.GetProperty("ok").GetBoolean());
        Assert.StartsWith(condition.Split(' ')[0], expect.GetProperty("detail").GetString());
    }

    [Fact]
    public void Hall_position_reads_the_hall_frame_of_the_running_session()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(0, f.Run("expect exists Cube")); // the scene is loaded
        // A session starts its world at the device's position and yaw: turned half round at (2, 1.5, 1),
        // the session's origin is that point and its +X is the hall's −X.
        f.Sdk!.Device.SetPose(new Vector3(2, 1.5f, 1), 180, 0);
        f.Runtime.Instantiate(HallFixture.SessionTemplate);
        f.Runtime.AllObjects().First(o => o.Name == "Cube").Transform.Position = new Vector3(1, 0, 0);
        Assert.True(0 == f.Run("frames 1\nexpect position Cube 1 0 0 0.001\nexpect hall-position Cube 1 1.5 1 0.001"), f.Last.Dump);
    }

    [Fact]
    public void Hall_above_holds_for_every_object_of_the_name_or_names_the_lowest()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(0, f.Run("expect exists Cube"));
        foreach (var y in new[] { 0.5f, 0.2f, 0.9f }) f.Runtime.CreateObject("Ball").Transform.Position = new Vector3(y, y, 0);
        Assert.True(0 == f.Run("expect hall-above Ball 0.15"), f.Last.Dump);
        Assert.Equal(1, f.Run("expect hall-above Ball 0.25"));
        Assert.Contains("hall-above Ball 0.25: 3 object(s), the lowest at y = 0.2", f.Last.Errors);
    }

    [Fact]
    public void Device_and_cloud_commands_reach_the_sdk_and_go_on_at_once()
    {
        using var f = new HallScriptFixture();
        Assert.True(0 == f.Run("device pose -1 1.2 2 30 -10"), f.Last.Dump);
        var d = f.Sdk!.Device;
        Assert.Equal((new Vector3(-1, 1.2f, 2), 30f, -10f), (d.Position, d.Yaw, d.Pitch));
        Assert.Equal(0, f.Run("device move 1 1.5 2 90 -10 3\ncloud latency 0.25\ncloud offline\ncloud fail 2"));
        Assert.True(d.Moving);
        Assert.Equal((0.25f, true, 2), (f.Sdk.Network.LatencySeconds, f.Sdk.Network.Offline, f.Sdk.Network.FailNextCount));
        Assert.Equal(0, f.Run("cloud online\ndevice route scan"));
        Assert.False(f.Sdk.Network.Offline);
        Assert.True(d.Moving);
        Assert.Equal(0, f.Runtime.Clock.Frame); // none of them took a frame beyond the app's first
    }

    [Fact]
    public void An_unknown_route_stops_the_run()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(2, f.Run("device route nowhere"));
        Assert.Contains("line 1: the simulated place has no route 'nowhere'", f.Last.Errors);
    }

    [Theory]
    [InlineData("device pose 0 1.5 3 0 0")]
    [InlineData("cloud offline")]
    [InlineData("expect device still")]
    [InlineData("expect hall-position Cube 0 0 0 1")]
    [InlineData("page fill Page1 0.35 0.3 1 0 0")]
    public void Place_commands_need_the_sdk(string line)
    {
        using var f = new HallScriptFixture(withSdk: false);
        Assert.Equal(2, f.Run(line));
        Assert.Contains("line 1: this app run has no simulated place", f.Last.Errors);
    }

    [Theory]
    [InlineData("page fill Page1 0.28 0.3 1 0 0", "line 1: the point 0.28, 0.3 of page 'Page1' lies on a printed line: there is nothing to fill there")]
    [InlineData("page fill P1 0.5 0.5 1 0 0", "line 1: the hall has no colouring page 'P1' (its pages: Page1)")]
    [InlineData("page brush Nowhere 0.5 0.5 0.1 1 0 0", "line 1: the hall has no colouring page 'Nowhere' (its pages: Page1)")]
    public void A_page_verb_that_cannot_colour_stops_the_run_saying_why(string line, string message)
    {
        using var f = new HallScriptFixture();
        Assert.Equal(2, f.Run(line));
        Assert.Contains(message, f.Last.Errors);
    }

    [Fact]
    public void A_snapshot_has_the_hall_position_after_the_rotation()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(0, f.Run("snapshot Cube"));
        var state = JsonDocument.Parse(f.Last.OfType("snapshot").Single()).RootElement.GetProperty("state");
        Assert.Equal(new[] { "active", "position", "rotation", "hallPosition", "localPosition", "localRotation", "localScale", "components", "texts", "children" },
            state.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { 0f, 0, 0 }, state.GetProperty("hallPosition").EnumerateArray().Select(e => e.GetSingle()));
    }

    [Fact]
    public void An_interface_objects_snapshot_has_its_screen_rectangle_and_no_place_in_the_hall()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(0, f.Run("frames 1"));
        var canvas = f.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = f.Runtime.CreateObject("Panel");
        panel.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(40, 60);
        rect.OffsetMax = new Vector2(240, 160);
        Assert.Equal(0, f.Run("frames 1\nsnapshot Panel"));
        var state = JsonDocument.Parse(f.Last.OfType("snapshot").Single()).RootElement.GetProperty("state");
        Assert.Equal(new[] { 40f, 60, 200, 100 }, state.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()));
        Assert.False(state.TryGetProperty("position", out _));
        Assert.False(state.TryGetProperty("hallPosition", out _));
    }

    [Fact]
    public void Without_the_sdk_a_snapshot_has_no_hall_position()
    {
        using var f = new HallScriptFixture(withSdk: false);
        Assert.Equal(0, f.Run("snapshot Cube"));
        Assert.DoesNotContain("hallPosition", f.Last.OfType("snapshot").Single());
    }

    [Fact]
    public void The_pose_verb_reads_the_pose_it_would_set_for_a_recording()
    {
        using var f = new HallScriptFixture();
        f.Sdk!.Device.SetPose(new Vector3(0.1f, 1.7f, -2.3f), 12.5f, -3.25f);
        var now = DevicePoseVerb.Current(f.Runtime)!;
        var line = HallScriptFixture.Registry.Verb<DevicePoseVerb>().Format(now);
        Assert.Equal("device pose 0.1 1.7 -2.3 12.5 -3.25", line);
        Assert.Equal(now, Script.Parse(line, HallScriptFixture.Registry).Steps[0].Args);
        using var bare = new HallScriptFixture(withSdk: false);
        Assert.Null(DevicePoseVerb.Current(bare.Runtime));
    }

    public static TheoryData<string, Vector3, Vector3> Looks() => new()
    {
        { "a painting ahead and to the left, a little up", new(0, 1.5f, 3), new(-3, 1.6f, -4.5f) },
        { "behind, on the east wall", new(0, 1.5f, 3), new(7, 1.6f, -1) },
        { "steeply down at the floor", new(1, 1.5f, 1), new(1, 0, 2) },
        { "up at the ceiling's corner", new(-6, 1, 4), new(-7, 4, -4.5f) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Device_look_turns_the_device_where_it_stands_to_face_the_point(string what, Vector3 from, Vector3 point)
    {
        using var f = new HallScriptFixture();
        f.Sdk!.Device.SetPose(from, 30, 10);
        Assert.True(0 == f.Run(ScriptText.Line("device look", ScriptText.Number(point.X), ScriptText.Number(point.Y), ScriptText.Number(point.Z))), f.Last.Dump);
        var device = f.Sdk.Device;
        Assert.Equal(from, device.Position);
        // The camera looks along its local −Z: turned by the device's yaw and pitch, that is toward the point.
        var forward = Vector3.Transform(-Vector3.UnitZ, HallDevice.Rotation(device.Yaw, device.Pitch));
        var toward = Vector3.Normalize(point - from);
        Assert.True(Vector3.Dot(forward, toward) > 0.9999f, $"{what}: the device faces {forward}, the point lies along {toward}");
    }

    [Fact]
    public void Device_look_ends_a_move_and_refuses_the_point_the_device_stands_on()
    {
        using var f = new HallScriptFixture();
        Assert.Equal(0, f.Run("device move 3 1.5 0 0 0 10\nwait 0.5\ndevice look 3 1 -4.5\nexpect device still"));
        var here = f.Sdk!.Device.Position;
        Assert.Equal(0, f.Run("wait 1"));
        Assert.Equal(here, f.Sdk.Device.Position); // the move did not go on
        // Straight down is past the device's tilt: it looks as far down as it goes.
        Assert.Equal(0, f.Run("device pose 1 1.5 1 0 0\ndevice look 1 0 1"));
        Assert.Equal(-85f, f.Sdk.Device.Pitch);
        Assert.Equal(2, f.Run("device look 1 1.5 1"));
        Assert.Contains("line 1: the device stands at (1, 1.5, 1), so it has no direction to face there", f.Last.Errors);
    }
}
