/*
 * Runs the example script launcher-memory.script through the script harness and checks its trace:
 * exit code zero, the launcher, motion tracking and the launcher again as the scenes in that
 * order, one ten-second popup, and the quit as the last line.
 */
using MuseumAR.App.Tests.Automation;

namespace MuseumAR.App.Tests.Launcher;

public class LauncherScriptTests
{
    [Fact]
    public void The_launcher_walk_marks_the_sample_across_scenes_warns_for_ten_seconds_and_ends_with_the_quit()
    {
        var text = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, "launcher-memory.script"));
        var result = ScriptHarness.Run(text);
        Assert.True(result.ExitCode == 0, result.Errors + result.TraceText);
        Assert.Equal(new[] { "Launcher", "MotionTracking", "Launcher" },
            result.OfType("scene").Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        var warning = Assert.Single(result.OfType("popup"));
        Assert.Contains("\"seconds\":10", warning);
        Assert.Contains("\"type\":\"quit\"", result.Trace[^1]);
    }
}
