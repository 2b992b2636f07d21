using MuseumAR.App;
using MuseumAR.Automation;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Recording;
using MuseumAR.Desktop.Tests.Window;
using MuseumAR.Desktop.Window;

namespace MuseumAR.Desktop.Tests.Recording;

[Collection(WindowCollection.Name)]
public sealed class RecordingRoundTripTests : IDisposable
{
    private readonly TempDataDirectory root = new();

    public void Dispose() => root.Dispose();

    private string Dir(string name) => root[name];

    private static void AssertSameMarks(string recorded, string replayed)
    {
        var expected = RecordReplay.Marks(recorded);
        // The drive leaves every kind of mark, so an empty comparison cannot pass by accident.
        Assert.True(expected.Exists(l => l.Contains("\"type\":\"file\"")), string.Join("\n", expected));
        Assert.Contains(expected, l => l.Contains("\"Saved ab\""));
        Assert.Contains(expected, l => l.Contains("\"name ab\""));
        Assert.Contains(expected, l => l.Contains("\"two fingers\""));
        Assert.Contains(expected, l => l.Contains("\"right "));
        Assert.Contains(expected, l => l.Contains("\"click "));
        Assert.Contains(expected, l => l.Contains("\"name\":\"Demo\""));
        Assert.Equal(expected, RecordReplay.Marks(replayed));
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_scenes_popups_and_files()
    {
        var options = RecordFixture.Options(Dir("recorded"));
        var (exit, trace, recording) = RecordReplay.RecordHeadless(options);
        Assert.Equal(ScriptRun.Passed, exit);

        var replay = RecordReplay.Replay(recording, options, Dir("replayed"));

        Assert.True(replay.Exit == ScriptRun.Passed, replay.Errors + "\n" + recording);
        AssertSameMarks(trace, replay.Trace);
    }

    [Fact]
    public void Shortcuts_whose_keys_went_down_in_one_frame_replay_to_the_same_text()
    {
        // Ctrl+A and Ctrl+C in one frame, End pressed and let go in the next, then Ctrl+V in one frame.
        const string drive = """
            frames 3
            tap Name
            type Name "Hall"
            key LeftControl down
            key A down
            key C down
            frames 1
            key C up
            key A up
            key LeftControl up
            key End down
            key End up
            frames 1
            key LeftControl down
            key V down
            frames 1
            key V up
            key LeftControl up
            frames 2
            expect text Name "HallHall"
            """;
        var options = RecordFixture.Options(Dir("recorded"));
        var (exit, _, recording) = RecordReplay.RecordHeadless(options, drive);
        Assert.Equal(ScriptRun.Passed, exit);

        var replay = RecordReplay.Replay(recording + "expect text Name \"HallHall\"\n", options, Dir("replayed"));

        Assert.True(replay.Exit == ScriptRun.Passed, replay.Errors + "\n" + recording);
    }

    [DisplayFact]
    public void A_recorded_window_run_replays_headless_to_the_same_scenes_popups_and_files()
    {
        var options = RecordFixture.Options(Dir("window"));
        var settings = new HostSettings { Engine = options, FixedStep = true };
        var recordPath = root["window.script"];
        var trace = new StringWriter { NewLine = "\n" };
        int exit;
        using (var host = new WindowHost(settings))
        {
            var runtime = host.Attach(RecordFixture.App(options));
            using (host.Recorder = ScriptRecorder.ToFile(runtime, MuseumApp.Scripting, recordPath))
                exit = ScriptRun.Execute(runtime, Script.Parse(RecordReplay.Drive, MuseumApp.Scripting), trace, Console.Error, _ => host.RunFrame(feedInput: false));
        }
        Assert.Equal(ScriptRun.Passed, exit);
        var recording = File.ReadAllText(recordPath);

        var replay = RecordReplay.Replay(recording, options, Dir("replayed"));

        Assert.True(replay.Exit == ScriptRun.Passed, replay.Errors + "\n" + recording);
        AssertSameMarks(trace.ToString(), replay.Trace);
    }
}
