/*
 * Runs the script file named by SCRATCH_SCRIPT and writes its exit code, errors and trace to a
 * fixed path whose folder must already exist; when the variable is unset, the test passes without
 * doing anything.
 */
using MuseumAR.App.Tests.Automation;
using Xunit.Abstractions;

namespace MuseumAR.App.Tests.Demos;

public class ScratchRun(ITestOutputHelper output)
{
    [Fact]
    public void Run()
    {
        var file = Environment.GetEnvironmentVariable("SCRATCH_SCRIPT");
        if (file is null) return;
        var r = ScriptHarness.Run(File.ReadAllText(file));
        File.WriteAllText("/tmp/demos/out.txt", $"exit {r.ExitCode}\n{r.Errors}\n{r.TraceText}");
    }
}
