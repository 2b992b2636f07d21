using MuseumAR.Engine;

namespace MuseumAR.App.Tests.Automation;

/// <summary>The harness runs scripts against the real app the way the command line does.</summary>
public class ScriptRunSmokeTests
{
    [Theory]
    [InlineData("expect scene Launcher\nscene Demo\nframes 3\nexpect exists Cube", 0, "")]
    [InlineData("expect scene Demo", 1, "line 1: failed: scene Demo: the current scene is \"Launcher\"")]
    [InlineData("scene Demo\ntap Cub", 2, "line 2: unknown target 'Cub' (did you mean 'Cube'?)")]
    [InlineData("scene Demo\nexpect exist Cube", 2, "line 2: unknown condition 'exist' (did you mean 'exists'?)")]
    public void Exit_statuses_against_the_app(string script, int exit, string message)
    {
        var r = ScriptHarness.Run(script);
        Assert.True(exit == r.ExitCode, r.Errors + r.TraceText);
        Assert.StartsWith(message, r.Errors);
    }

    [Fact]
    public void A_parse_error_starts_no_app()
    {
        var r = ScriptHarness.Run("frames 1\nframes one");
        Assert.Equal(2, r.ExitCode);
        Assert.Empty(r.Trace);
        Assert.Equal("line 2: N must be a whole number, got one (usage: frames N)\n", r.Errors);
    }

    [Fact]
    public void Same_script_seed_and_now_in_two_data_directories_give_byte_identical_traces()
    {
        var script = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, "demo-input.script"))
                     + "\nsnapshot Cube\nexpect exists Nope\nscene Demo\nwait 1.5\nsnapshot Cube\n";
        var options = new EngineOptions { Seed = 7, Now = new DateTime(2025, 1, 2, 3, 4, 5) };
        var a = ScriptHarness.Run(script, options);
        var b = ScriptHarness.Run(script, options);
        Assert.Equal(1, a.ExitCode);
        Assert.True(a.Trace.Count > 5);
        Assert.Equal(a.TraceText, b.TraceText);
    }
}
