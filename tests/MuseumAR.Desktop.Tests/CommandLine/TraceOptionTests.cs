using MuseumAR.App;

namespace MuseumAR.Desktop.Tests.CommandLine;

/// <summary>--trace: a trace that cannot be opened ends the start with exit 2; one that fails midway is told of once, and the run goes on to the end of its script.</summary>
public sealed class TraceOptionTests : IDisposable
{
    private readonly TempDataDirectory folder = new("museumar-trace");

    public void Dispose() => folder.Dispose();

    private (int Exit, string Error) Run(string trace, string script)
    {
        var path = folder["run.script"];
        File.WriteAllText(path, script);
        var error = new StringWriter();
        var host = new ProgramHost(["--headless", "--script", path, "--data-dir", folder["data"], "--trace", trace], new StringWriter(), error, MuseumApp.Scripting);
        return (host.Run((settings, opener) => MuseumApp.Create(settings.Engine, opener)), error.ToString());
    }

    [Fact]
    public void A_trace_on_a_full_device_is_told_of_once_and_the_script_plays_to_its_end()
    {
        // The editor's first frames write many trace lines, each flushed; the failing expect at the end shows the script was played.
        var (exit, error) = Run("/dev/full", "tap SparseSpatialMap\ntap SparseSpatialMap/Start\nwait-until scene SparseSpatialMap timeout 5\nframes 30\nexpect scene Launcher\n");

        Assert.True(exit == 1, $"exit {exit}\n{error}");
        var told = error.Split('\n').Where(l => l.Contains("could not be written any further", StringComparison.Ordinal)).ToList();
        Assert.Equal("museumar: the trace '/dev/full' could not be written any further: No space left on device : '/dev/full'; it stops here, and the run goes on", Assert.Single(told));
        Assert.Contains("failed: scene Launcher", error);
    }

    public static TheoryData<string, string> Unwritable() => new()
    {
        { "a folder that is not there", "missing/run.jsonl" },
        { "a folder", "." },
    };

    [Theory, MemberData(nameof(Unwritable))]
    public void A_trace_that_cannot_be_opened_ends_the_start_with_exit_2_and_a_message(string what, string relative)
    {
        var trace = Path.GetFullPath(Path.Combine(folder.Path, relative));
        var (exit, error) = Run(trace, "frames 1\n");

        Assert.True(exit == 2, $"{what}: exit {exit}\n{error}");
        Assert.StartsWith($"museumar: cannot write the trace '{trace}': ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
