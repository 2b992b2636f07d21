using MuseumAR.Desktop.Tests.Window;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// The program in its window, as its own process: what the terminal shows of the run (the app's
/// warnings and errors, none of the native libraries' chatter) and what --trace writes of a run
/// without a script.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowProgramTests : IDisposable
{
    private readonly TempDataDirectory root = new("museumar-windowprogram");

    public void Dispose() => root.Dispose();

    [DisplayFact]
    public void A_window_run_shows_the_apps_errors_on_standard_error_and_none_of_the_native_libraries_chatter()
    {
        var script = root["error.script"];
        File.WriteAllText(script, "expect scene Launcher\ninvoke MainScene MainScene.OpenScene \"Gallery\"\nwait 2.2\n");

        var (exit, output, err) = ProgramRun.Run(["--script", script, "--data-dir", root["data"]]);

        Assert.True(exit == 0, $"the window run exited {exit}: {err}");
        Assert.Contains("[error] Scene 'Gallery' cannot be loaded", err);
        // Neither ALSA's complaints about a machine without a sound card nor the window library's warnings.
        Assert.DoesNotContain("ALSA", err);
        Assert.DoesNotContain("WARNING:", output + err);
        Assert.DoesNotContain("[debug]", err);
    }

    [DisplayFact]
    public void Trace_writes_a_window_run_without_a_script()
    {
        var trace = root["window.jsonl"];

        var (exit, _, err) = ProgramRun.Run(["--scene", "Capture", "--stats", "30", "--trace", trace, "--data-dir", root["data"]]);

        Assert.True(exit == 0, $"the window run exited {exit}: {err}");
        var lines = File.ReadAllLines(trace);
        Assert.Contains("""{"frame":0,"time":0,"type":"scene","name":"Capture"}""", lines);
        Assert.DoesNotContain(lines, l => l.Contains("\"level\":\"debug\"", StringComparison.Ordinal));
    }
}
