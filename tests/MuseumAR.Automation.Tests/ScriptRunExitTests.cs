using MuseumAR.Automation;

namespace MuseumAR.Automation.Tests;

/// <summary>The three exit statuses, and the "line N:" message of each kind of line that cannot run.</summary>
public class ScriptRunExitTests
{
    [Theory]
    [InlineData("expect scene Room\nframes 2\nexpect exists Cube", 0, "")]
    [InlineData("expect missing Nope", 0, "")]
    [InlineData("expect exists Nope", 1, "line 1: failed: exists Nope: no object matches")]
    [InlineData("expect scene Other", 1, "line 1: failed: scene Other: the current scene is \"Room\"")]
    [InlineData("wait-until exists Nope timeout 0.5", 1, "line 1: failed: exists Nope: did not hold within 0.5 s")]
    [InlineData("wait-until text Nope \"x\" timeout 0.1", 1, "line 1: failed: text Nope \"x\": did not hold within 0.1 s (no object matches)")]
    // the expected text as the script wrote it: "…" and "<" as themselves, escapes only where a script needs them
    [InlineData("expect text Title \"Hello\\u2026<\\\"x\\\"\"", 1, "line 1: failed: text Title \"Hello…<\\\"x\\\"\": 'Canvas/Title' shows \"Hello\\nWorld\"")]
    [InlineData("expect text Title ~ \"^Hi…$\"", 1, "line 1: failed: text Title ~ \"^Hi…$\": 'Canvas/Title' shows")]
    // targets
    [InlineData("frames 1\ntap Nope", 2, "line 2: unknown target 'Nope'")]
    [InlineData("tap Cueb", 2, "line 1: unknown target 'Cueb' (did you mean 'Cube'?)")]
    [InlineData("tap Panel/Lfet/Button", 2, "line 1: unknown target 'Panel/Lfet/Button' (did you mean 'Panel/Left/Button'?)")]
    [InlineData("expect exists Button", 2, "line 1: target 'Button' is ambiguous: it matches 2 objects: Panel/Left/Button, Panel/Right/Button")]
    [InlineData("expect text Nope \"x\"", 2, "line 1: unknown target 'Nope'")]
    [InlineData("tap Panel/#5", 2, "line 1: unknown target 'Panel/#5': 'Panel' has 3 child object(s), so it has no #5")]
    [InlineData("snapshot Panel/Left/Buton", 2, "line 1: unknown target 'Panel/Left/Buton'")]
    [InlineData("set Probe Probe.Speed 1\ntap Far", 2, "line 2: 'Far' is behind the main camera")]
    // scenes, components, members
    [InlineData("scene Nowhere", 2, "line 1: unknown scene 'Nowhere'")]
    [InlineData("scene Othr", 2, "line 1: unknown scene 'Othr' (did you mean 'Other'?)")]
    [InlineData("expect toggle Save on", 2, "line 1: 'Canvas/Save' has no toggle")]
    [InlineData("expect interactable Cube true", 2, "line 1: 'Cube' has no button, toggle or text input")]
    [InlineData("expect color Cube 1 1 1 1", 2, "line 1: 'Cube' has no image or label")]
    [InlineData("expect text Cube \"x\"", 2, "line 1: 'Cube' has no label or text input, on it or below it")]
    [InlineData("type Title \"x\"", 2, "line 1: 'Canvas/Title' has no text input")]
    [InlineData("invoke Probe Prob.Add 1", 2, "line 1: 'Probe' has no component 'Prob' (did you mean 'Probe'?) (its components: Probe, InputProbe)")]
    [InlineData("invoke Probe Probe.Ad 1", 2, "line 1: component Probe has no public operation 'Ad' (did you mean 'Add'?)")]
    [InlineData("invoke Probe Probe.Add \"x\"", 2, "line 1: Probe.Add cannot take the string \"x\"; it takes Add(Int32 n); Add(Int32 a, Int32 b)")]
    [InlineData("invoke Probe Probe.Add 1.5", 2, "line 1: Probe.Add cannot take the number 1.5")]
    [InlineData("set Probe Probe.Count \"x\"", 2, "line 1: Probe.Count is a Int32; cannot set it to the string \"x\"")]
    [InlineData("set Probe Probe.Mode \"Sleepy\"", 2, "line 1: Probe.Mode is a ProbeMode; cannot set it to the string \"Sleepy\"")]
    [InlineData("set Probe Probe.Fixed 1", 2, "line 1: component Probe has 'Fixed' cannot be set")]
    [InlineData("set Probe Probe.ReadOnly 1", 2, "line 1: component Probe has 'ReadOnly' cannot be set")]
    [InlineData("set Probe Probe.Cont 1", 2, "line 1: component Probe has no public setting 'Cont' (did you mean 'Count'?)")]
    // input
    [InlineData("touch 0 up @1,1", 2, "line 1: finger 0 is not down")]
    [InlineData("touch 3 down @1,1\ntouch 3 down @1,1", 2, "line 2: finger 3 is already down")]
    // parse errors come before the first frame
    [InlineData("frames 1\nframes x", 2, "line 2: N must be a whole number, got x")]
    public void Exit_status_and_message(string script, int exit, string message)
    {
        using var f = new ScriptFixture();
        if (script.Contains("Far")) f.Runtime.RunFrame(f.Runtime.Options.Step); // "Far" is made below, after the scene loaded
        if (script.Contains("Far")) f.Runtime.CreateObject("Far").Transform.Position = new System.Numerics.Vector3(0, 1.5f, 10);
        Assert.True(exit == f.Run(script), f.Dump);
        if (message.Length == 0) Assert.Equal("", f.Errors);
        else Assert.Contains(message, f.Errors);
        if (exit == 2 && f.Trace.Count > 0)
        {
            var error = Assert.Single(f.OfType("error"));
            Assert.Contains($"\"message\":", error);
            Assert.Equal(f.Errors.Split(':')[0].Replace("line ", ""), System.Text.Json.JsonDocument.Parse(error).RootElement.GetProperty("line").GetInt32().ToString());
        }
    }

    [Fact]
    public void A_parse_error_runs_no_frame()
    {
        using var f = new ScriptFixture();
        Assert.Equal(2, f.Run("frames 100\nexpect scene Room\nbogus"));
        Assert.Equal("line 3: unknown command 'bogus'\n", f.Errors);
        Assert.Equal(-1, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Failures_do_not_stop_the_run_and_each_is_reported()
    {
        using var f = new ScriptFixture();
        Assert.Equal(1, f.Run("expect scene Other\nexpect exists Cube\nexpect children Panel 7\nframes 5"));
        Assert.Equal(2, f.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(new[] { "false", "true", "false" }, f.OfType("expect").Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("ok").ToString().ToLowerInvariant()));
        Assert.Equal(5, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void A_line_that_cannot_run_ends_the_run_there_and_keeps_no_later_line()
    {
        using var f = new ScriptFixture();
        Assert.Equal(2, f.Run("expect scene Other\ntap Nope\nframes 50"));
        Assert.Equal(0, f.Runtime.Clock.Frame);
        Assert.Contains("\"type\":\"error\",\"line\":2,\"message\":\"unknown target 'Nope'", f.Trace[^1]);
    }

    [Theory]
    [InlineData("set Probe Probe.QuitAtFrame 10\nframes 100\nexpect scene Other", 0, 10)]
    [InlineData("expect scene Other\nset Probe Probe.QuitAtFrame 4\nwait 10", 1, 4)]
    [InlineData("invoke Probe Probe.Quit\nexpect scene Other\nframes 3", 0, 0)]
    public void When_the_app_quits_the_run_ends_with_the_status_so_far(string script, int exit, long lastFrame)
    {
        using var f = new ScriptFixture();
        Assert.True(exit == f.Run(script), f.Dump);
        Assert.Equal(lastFrame, f.Runtime.Clock.Frame);
        Assert.Single(f.OfType("quit"));
    }
}
