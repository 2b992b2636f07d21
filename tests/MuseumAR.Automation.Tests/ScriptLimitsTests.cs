using MuseumAR.Automation;

namespace MuseumAR.Automation.Tests;

/// <summary>
/// What a script cannot ask for: more than a day of game time in one wait, gesture, key hold,
/// timeout or frame count, and a screenshot file that is empty, blank or holds a NUL character.
/// Each is refused when the script is parsed, before any frame runs; a regular expression that
/// runs past its time limit fails its condition instead of holding the run up.
/// </summary>
public class ScriptLimitsTests
{
    [Theory]
    [InlineData("wait 86400")]
    [InlineData("frames 5184000")]
    [InlineData("wait-until exists Cube timeout 86400")]
    [InlineData("key W 86400")]
    [InlineData("drag @0,0 @1,1 86400")]
    [InlineData("screenshot a.png")]
    [InlineData("screenshot \" a b \"")]
    public void Up_to_a_day_and_real_file_names_are_accepted(string line) => Assert.Single(Script.Parse(line).Steps);

    [Theory]
    [InlineData("wait 86400.5", "line 1: S is more than a day of game time (86400 s), got 86400.5 (usage: wait S)")]
    [InlineData("wait 1e308", "line 1: S is more than a day of game time (86400 s), got 1E+308")]
    [InlineData("frames 5184001", "line 1: N is more than a day of game time at a step of 0.016667 s (5184000 frames), got 5184001 (usage: frames N)")]
    [InlineData("frames 2147483647", "line 1: N is more than a day of game time")]
    [InlineData("wait-until exists Cube timeout 1e9", "line 1: S is more than a day of game time (86400 s), got 1000000000 (usage: wait-until CONDITION timeout S)")]
    [InlineData("expect-always exists Cube for 86401", "line 1: S is more than a day of game time (86400 s), got 86401 (usage: expect-always CONDITION for S)")]
    [InlineData("expect-always exists Cube", "line 1: missing 'for S' at the end")]
    [InlineData("key W 100000", "line 1: S (or down|up) is more than a day of game time")]
    [InlineData("drag @0,0 @1,1 1e7", "line 1: S is more than a day of game time")]
    [InlineData("pinch @5,5 10 20 1e7", "line 1: S is more than a day of game time")]
    [InlineData("twist @5,5 10 90 1e7", "line 1: S is more than a day of game time")]
    [InlineData("swipe2 @5,5 0 10 1e7", "line 1: S is more than a day of game time")]
    [InlineData("screenshot \"\"", "line 1: FILE must name a file, got an empty string (usage: screenshot FILE)")]
    [InlineData("screenshot \" \"", "line 1: FILE must name a file, got only blanks \" \"")]
    [InlineData("screenshot \"\\t\"", "line 1: FILE must name a file, got only blanks \"\\t\"")]
    [InlineData("screenshot \"a\\u0000.png\"", "line 1: FILE must not hold a NUL character, got \"a\\u0000.png\"")]
    public void More_than_a_day_and_files_that_name_nothing_are_refused_at_parse(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("frames 1\n" + line.Replace("line 1", "line 2")));
        Assert.StartsWith(message.Replace("line 1", "line 2"), e.Message);
    }

    [Theory]
    [InlineData(1.0, 86400, true)]
    [InlineData(1.0, 86401, false)]
    [InlineData(0.5, 172800, true)]
    [InlineData(0.5, 172801, false)]
    [InlineData(1.0 / 30, 2592000, true)]
    [InlineData(1.0 / 30, 2592001, false)]
    public void Frame_counts_are_bounded_by_a_day_at_the_run_s_step(double step, int frames, bool accepted)
    {
        var parse = () => Script.Parse($"frames {frames}", step: step);
        if (accepted) Assert.Single(parse().Steps);
        else Assert.Contains("more than a day of game time", Assert.Throws<ScriptException>(parse).Message);
    }

    [Fact]
    public void A_refused_limit_runs_no_frame()
    {
        using var f = new ScriptFixture();
        Assert.Equal(2, f.Run("frames 10\nwait 1e308"));
        Assert.Equal(-1, f.Runtime.Clock.Frame);
    }

    // 40 letters and no Q: each added letter doubles the ways "(.+)+" can split them before it gives up.
    private const string Backtracking = "set Title Label.Text \"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"";

    [Fact]
    public void A_regular_expression_that_runs_past_a_second_fails_its_expect_saying_so_and_the_run_goes_on()
    {
        using var f = new ScriptFixture();
        Assert.Equal(1, f.Run($"{Backtracking}\nexpect text Title ~ \"^(.+)+Q\"\nexpect text Title ~ \"^a+$\""));
        Assert.StartsWith("line 2: failed: text Title ~ ", f.Errors);
        Assert.Contains(": the regular expression \"^(.+)+Q\" ran longer than 1 s on a text of 40 characters, so the condition fails\n", f.Errors);
        Assert.Equal(new[] { false, true }, f.OfType("expect").Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("ok").GetBoolean()));
    }

    [Fact]
    public void A_wait_until_whose_regular_expression_runs_past_a_second_stops_waiting_at_once()
    {
        using var f = new ScriptFixture();
        Assert.Equal(1, f.Run($"{Backtracking}\nwait-until text Title ~ \"^(.+)+Q\" timeout 600"));
        Assert.Contains("ran longer than 1 s", f.Errors);
        Assert.Equal(1, f.Runtime.Clock.Frame); // one frame tested, not 36,000
    }
}
