namespace MuseumAR.Automation.Tests;

/// <summary>Every condition, holding and not holding, against the fixture's scene.</summary>
public class ConditionTests
{
    [Theory]
    [InlineData("", "scene Room", true)]
    [InlineData("", "scene Other", false)]
    [InlineData("", "exists Cube", true)]
    [InlineData("", "exists Left/Button", true)]
    [InlineData("", "exists Panel/Right/Button", true)]
    [InlineData("", "exists Right/Left/Button", false)]
    [InlineData("", "missing Cube", false)]
    [InlineData("", "missing Nope", true)]
    [InlineData("", "active Cube true", true)]
    [InlineData("", "active Hidden false", true)]
    [InlineData("", "active Panel/#2 false", true)]
    [InlineData("", "active Hidden true", false)]
    [InlineData("", "interactable Save true", true)]
    [InlineData("set Save Button.Interactable false", "interactable Save false", true)]
    [InlineData("", "interactable Name true", true)]
    [InlineData("", "toggle Music off", true)]
    [InlineData("", "toggle Music on", false)]
    [InlineData("tap Music", "toggle Music on", true)]
    [InlineData("", "text Title \"Hello\\nWorld\"", true)]
    [InlineData("", "text Title \"Hello\"", false)]
    [InlineData("", "text Title ~ \"^Hello\"", true)]
    [InlineData("", "text Title ~ \"^World\"", false)]
    [InlineData("", "text Title ~ \"World$\"", true)]
    [InlineData("", "text Save \"Save\"", true)]
    [InlineData("", "text Name \"old\"", true)]
    [InlineData("", "color Save 0.2 0.4 0.6 1", true)]
    [InlineData("", "color Save 0.201 0.4 0.6 1", true)]
    [InlineData("", "color Save 0.2 0.4 0.605 1", false)]
    [InlineData("", "color Title 1 1 1 1", true)]
    [InlineData("", "children Panel 3", true)]
    [InlineData("", "children Cube 0", true)]
    [InlineData("", "children Cube 1", false)]
    [InlineData("", "position Cube 0 0 0 0.001", true)]
    [InlineData("", "position MainCamera 0 1.5 3 0.001", true)]
    [InlineData("", "position Cube 0 1 0 0.5", false)]
    [InlineData("invoke Probe Probe.Say \"hello world\"", "log info \"lo wo\"", true)]
    [InlineData("invoke Probe Probe.Say \"hello world\"", "log warning \"hello\"", false)]
    [InlineData("", "logs warning 0", true)]
    [InlineData("invoke Probe Probe.Warn \"careful\"", "logs warning 1", true)]
    [InlineData("invoke Probe Probe.Fail", "log error \"probe failure\"", true)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"", "file persistent/a/*.json", true)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"", "file persistent/*.json", false)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"", "file persistent/a/?.json", true)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"", "no-file persistent/a/*", false)]
    [InlineData("", "no-file sdcard/*", true)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"\ninvoke Probe Probe.Write \"persistent/a/c.json\"", "files persistent/a/* 2", true)]
    [InlineData("invoke Probe Probe.Write \"persistent/a/b.json\"\ninvoke Probe Probe.Delete \"persistent/a/b.json\"", "files persistent/a/* 0", true)]
    public void Holds_or_not(string before, string condition, bool holds)
    {
        using var f = new ScriptFixture();
        var exit = f.Run($"{before}\nexpect {condition}");
        Assert.True((holds ? 0 : 1) == exit, f.Dump);
        var expect = System.Text.Json.JsonDocument.Parse(f.OfType("expect").Last()).RootElement;
        Assert.Equal(holds, expect.GetProperty("ok").GetBoolean());
        Assert.StartsWith(condition.Split(' ')[0], expect.GetProperty("detail").GetString());
    }

    [Fact]
    public void Wait_until_tests_after_each_frame_and_says_when_it_held()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("invoke Probe Probe.Load \"Other\"\nwait-until exists Marker timeout 1\nexpect missing Cube"));
        Assert.Contains("exists Marker: held after 1 frame(s)", f.OfType("expect").First());
        Assert.Equal(1, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Wait_until_gives_up_after_its_timeout_in_game_seconds()
    {
        using var f = new ScriptFixture();
        Assert.Equal(1, f.Run("wait-until exists Nope timeout 0.5\nexpect scene Room"));
        Assert.Equal(30, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Expect_always_runs_its_whole_span_and_holds_when_the_condition_held_after_every_frame()
    {
        using var f = new ScriptFixture();
        Assert.True(0 == f.Run("expect-always exists Cube for 0.5\nexpect scene Room"), f.Dump);
        Assert.Contains("exists Cube: held after each of 30 frame(s)", f.OfType("expect").First());
        Assert.Equal(30, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Expect_always_fails_at_the_first_frame_that_breaks_the_condition_and_still_runs_to_the_end()
    {
        using var f = new ScriptFixture();
        // The scene changes in the first frame of the span: the Cube is gone from then on.
        Assert.Equal(1, f.Run("invoke Probe Probe.KeepMe\ninvoke Probe Probe.Load \"Other\"\nexpect-always exists Cube for 0.5\nexpect exists Marker"));
        var lines = f.OfType("expect").ToList();
        Assert.Contains("\"ok\":false", lines[0]);
        Assert.Contains("exists Cube: did not hold after frame 1 of the span", lines[0]);
        Assert.Contains("\"ok\":true", lines[1]);
        Assert.Equal(30, f.Runtime.Clock.Frame);
    }

    [Fact]
    public void Survivors_of_scene_loads_are_targets_too()
    {
        using var f = new ScriptFixture();
        Assert.True(0 == f.Run("invoke Probe Probe.KeepMe\nscene Other\nexpect scene Other\nexpect exists Probe\nexpect exists Marker\nexpect missing Cube"), f.Dump);
        Assert.Contains(f.OfType("scene"), l => l.Contains("\"name\":\"Other\""));
    }
}
