/*
 * Parses command lines and checks which settings recording forces on a window run: the script's
 * full path, the fixed step, the deterministic engine and a start time. A line without --record
 * must leave path, step and time at their plain values.
 */
using MuseumAR.Desktop.CommandLine;

namespace MuseumAR.Desktop.Tests.Recording;

public sealed class RecordCommandLineTests
{
    [Theory]
    [InlineData("--record run.script", null)]
    [InlineData("--record run.script --now 2024-05-01T10:00:00", "2024-05-01T10:00:00")]
    public void A_recorded_window_run_is_on_the_fixed_step_waits_for_its_jobs_and_starts_at_a_known_time(string line, string? now)
    {
        // Splitting on spaces does no quoting, so an inline case cannot hold an argument with a
        // space in it.
        var s = CommandLineParser.Parse(line.Split(' ')).Settings!;

        Assert.Equal(Path.GetFullPath("run.script"), s.RecordPath);
        Assert.True(s.FixedStep);
        Assert.True(s.Engine.Deterministic);
        Assert.NotNull(s.Engine.Now);
        if (now is not null) Assert.Equal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), s.Engine.Now);
        else Assert.Equal(0, s.Engine.Now!.Value.Millisecond); // whole seconds, as the header writes it
    }

    [Fact]
    public void A_window_run_without_record_keeps_the_clock_and_the_measured_step()
    {
        var s = CommandLineParser.Parse(Array.Empty<string>()).Settings!;

        Assert.Null(s.RecordPath);
        Assert.False(s.FixedStep);
        Assert.Null(s.Engine.Now);
    }
}
