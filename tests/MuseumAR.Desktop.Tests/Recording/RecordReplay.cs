using MuseumAR.App;
using MuseumAR.Automation;
using MuseumAR.Desktop.Recording;
using MuseumAR.Engine;

namespace MuseumAR.Desktop.Tests.Recording;

/// <summary>Records a driven run and replays the recording headless, keeping the traces of both.</summary>
public static class RecordReplay
{
    /// <summary>A script with one input change a frame: every line of it can be recorded exactly.</summary>
    public const string Drive = """
        frames 3
        tap Name
        type Name "ab"
        frames 2
        key S down
        frames 1
        key S up
        key 1 down
        touch 0 down @200,300
        touch 1 down @400,300
        touch 0 move @210,300
        touch 1 move @390,300
        touch 1 up @390,300
        touch 0 up @210,300
        key 1 up
        click @10,10
        right-click @20,20
        frames 4
        tap Save
        frames 5
        tap Next
        frames 3
        """;

    /// <summary>The trace lines a replay must repeat: scenes, popups and files, with their frames and times.</summary>
    public static List<string> Marks(string trace) => trace.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.Contains("\"type\":\"scene\"") || l.Contains("\"type\":\"popup\"") || l.Contains("\"type\":\"file\""))
        .ToList();

    /// <summary>Replays a recording headless on a fresh app in a fresh data directory; returns its exit status and trace.</summary>
    public static (int Exit, string Trace, string Errors) Replay(string recording, EngineOptions options, string data)
    {
        var script = Script.Parse(recording, MuseumApp.Scripting);
        var trace = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter();
        var exit = ScriptRun.Execute(RecordFixture.App(options with { DataDirectory = data }), script, trace, errors);
        return (exit, trace.ToString(), errors.ToString());
    }

    /// <summary>Runs the drive script headless with a recorder after every frame; returns the trace and the recording.</summary>
    public static (int Exit, string Trace, string Recording) RecordHeadless(EngineOptions options, string drive = Drive)
    {
        var runtime = RecordFixture.App(options);
        var recording = new StringWriter { NewLine = "\n" };
        var trace = new StringWriter { NewLine = "\n" };
        int exit;
        using (var recorder = new ScriptRecorder(runtime, recording, MuseumApp.Scripting))
            exit = ScriptRun.Execute(runtime, Script.Parse(drive, MuseumApp.Scripting), trace, Console.Error, rt =>
            {
                rt.RunFrame(rt.Options.Step);
                recorder.AfterFrame();
            });
        return (exit, trace.ToString(), recording.ToString());
    }
}
