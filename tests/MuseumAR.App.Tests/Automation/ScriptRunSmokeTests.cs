namespace MuseumAR.App.Tests.Automation;

public class ScriptRunSmokeTests
{
    [Fact]
    public void A_short_script_passes_and_traces()
    {
        var r = ScriptHarness.Run("expect scene Demo\nframes 3\nexpect exists Cube\nexpect position Cube 0 1.5 0 0.01\nsnapshot Cube\n");
        Assert.True(r.ExitCode == 0, r.Errors + r.TraceText);
        Assert.Contains(r.Trace, l => l.Contains("\"type\":\"scene\""));
    }
}
