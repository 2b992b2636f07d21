using System.Text.Json;
using MuseumAR.Automation;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Tests;

/// <summary>The trace: one JSON object a line with frame, time and type first, wired to what the app did.</summary>
public class TraceWriterTests
{
    [Fact]
    public void Every_line_starts_with_frame_time_and_type()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("frames 30\ninvoke Probe Probe.Say \"half a second in\"\nexpect scene Room"));
        foreach (var line in f.Trace)
        {
            var names = JsonDocument.Parse(line).RootElement.EnumerateObject().Select(p => p.Name).Take(3);
            Assert.Equal(new[] { "frame", "time", "type" }, names);
        }
        Assert.Contains("{\"frame\":30,\"time\":0.5,\"type\":\"log\",\"level\":\"info\",\"text\":\"half a second in\"}", f.Trace);
        Assert.Contains("{\"frame\":30,\"time\":0.5,\"type\":\"expect\",\"line\":3,\"ok\":true,\"detail\":\"scene Room: the current scene is \\\"Room\\\"\"}", f.Trace);
    }

    [Fact]
    public void Files_are_written_relative_to_the_data_directory_and_only_there()
    {
        using var f = new ScriptFixture();
        var outside = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // A layer's folder that stands for another machine is kept out.
            f.Runtime.App.Directories.KeepOutOfTrace(Path.Combine(f.DataDirectory, "remote"));
            Assert.Equal(0, f.Run("invoke Probe Probe.Write \"persistent/SparseSpatialMap/a.meta\"\n"
                                  + "invoke Probe Probe.Delete \"persistent/SparseSpatialMap/a.meta\"\n"
                                  + "invoke Probe Probe.Write \"remote/m1/points.bin\"\n"
                                  + "invoke Probe Probe.Write \"remotely/m1/points.bin\"\n"
                                  + $"invoke Probe Probe.Write \"{outside.Replace("\\", "\\\\")}\""));
            Assert.Equal(new[]
            {
                "{\"frame\":0,\"time\":0,\"type\":\"file\",\"op\":\"write\",\"path\":\"persistent/SparseSpatialMap/a.meta\"}",
                "{\"frame\":0,\"time\":0,\"type\":\"file\",\"op\":\"delete\",\"path\":\"persistent/SparseSpatialMap/a.meta\"}",
                "{\"frame\":0,\"time\":0,\"type\":\"file\",\"op\":\"write\",\"path\":\"remotely/m1/points.bin\"}", // beside the folder, not in it
            }, f.OfType("file"));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_replace_is_one_write_of_the_final_path()
    {
        using var f = new ScriptFixture();
        f.Run("frames 1");
        var writes = new List<string>();
        using var trace = new StringWriter();
        using (new TraceWriter(f.Runtime, trace))
        {
            Directory.CreateDirectory(Path.Combine(f.DataDirectory, "persistent"));
            f.Runtime.Files.Replace(Path.Combine(f.DataDirectory, "persistent", "store.json"), "{}");
        }
        Assert.Equal("{\"frame\":1,\"time\":0.016667,\"type\":\"file\",\"op\":\"write\",\"path\":\"persistent/store.json\"}\n", trace.ToString());
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_trace_the_other_levels_go_in()
    {
        using var f = new ScriptFixture();
        using var trace = new StringWriter();
        using (new TraceWriter(f.Runtime, trace))
        {
            f.Runtime.Log.Debug("raylib Warning: FONT: a glyph is bigger than expected");
            f.Runtime.Log.Info("info line");
            f.Runtime.Log.Warning("warning line");
            f.Runtime.Log.Error("error line");
        }
        Assert.Equal(new[] { "info", "warning", "error" },
            trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()));
    }

    [Fact]
    public void The_data_directory_in_texts_is_written_as_data()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("invoke Probe Probe.Send \"persistent/DCIM/shot.png\"\ninvoke Probe Probe.Say \"saved in " + f.DataDirectory.Replace("\\", "\\\\") + "/persistent\""));
        Assert.Contains("{\"frame\":0,\"time\":0,\"type\":\"send\",\"action\":\"SEND\",\"extras\":{\"stream\":\"file://{data}/persistent/DCIM/shot.png\"},\"title\":\"Share\"}", f.Trace);
        Assert.Contains(f.OfType("log"), l => l.EndsWith("\"text\":\"saved in {data}/persistent\"}"));
        Assert.DoesNotContain(f.Trace, l => l.Contains(f.DataDirectory));
    }

    [Fact]
    public void Urls_reported_events_and_quit_are_traced()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("invoke Probe Probe.Open \"https://museumar.example/legal/\"\ninvoke Probe Probe.Note \"Saved\"\ninvoke Probe Probe.Quit"));
        Assert.Contains("{\"frame\":0,\"time\":0,\"type\":\"url\",\"address\":\"https://museumar.example/legal/\"}", f.Trace);
        Assert.Contains("{\"frame\":0,\"time\":0,\"type\":\"note\",\"text\":\"Saved\",\"seconds\":2}", f.Trace);
        Assert.Equal("{\"frame\":0,\"time\":0,\"type\":\"quit\"}", f.Trace[^1]);
    }

    [Fact]
    public void A_file_written_on_the_worker_thread_is_traced_in_the_frame_it_was_written_after_that_frames_own_lines()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("frames 2\ninvoke Probe Probe.WriteFromWorker \"persistent/w.json\"\nframes 1\ninvoke Probe Probe.Say \"after\""));
        var file = f.Trace.FindIndex(l => l.Contains("\"type\":\"file\""));
        Assert.True(file >= 0, f.Dump);
        // The job began after frame 2's dispatch point, so frame 3 waited for it and its write closes frame 3.
        Assert.StartsWith("{\"frame\":3,", f.Trace[file]);
        Assert.Contains("\"text\":\"after\"", f.Trace[file + 1]);
    }

    [Fact]
    public void Two_runs_in_different_data_directories_give_the_same_bytes()
    {
        const string script = "invoke Probe Probe.Write \"persistent/a.json\"\ntap Save\ntype Name \"hi\"\ndrag @0,0 @10,10 0.1\n"
                              + "invoke Probe Probe.Send \"persistent/x.png\"\nsnapshot Canvas\nexpect text Name \"hi\"\nwait 0.5\nexpect exists Nope";
        using var a = new ScriptFixture();
        using var b = new ScriptFixture();
        Assert.NotEqual(a.DataDirectory, b.DataDirectory);
        a.Run(script);
        b.Run(script);
        Assert.Equal(1, a.ExitCode);
        Assert.Equal(string.Join("\n", a.Trace), string.Join("\n", b.Trace));
        Assert.Equal(a.Errors, b.Errors);
    }

    [TraceType("parcel")]
    private sealed record ParcelEvent([property: TraceMember(DataPath = true)] string? File, string? Subject, string Text,
        [property: TraceMember(DataPath = true)] IReadOnlyList<string> Copies, IReadOnlyDictionary<string, string?> Labels,
        [property: TraceMember(OmitWhenNull = true)] float? Weight) : TraceEvent;

    [Fact]
    public void Reported_events_keep_their_members_in_order_with_paths_relative_and_nulls_written_or_left_out_as_declared()
    {
        using var f = new ScriptFixture();
        f.Run("frames 1");
        using var trace = new StringWriter();
        var root = f.DataDirectory;
        using (new TraceWriter(f.Runtime, trace))
        {
            f.Runtime.Events.Report(new ParcelEvent(Path.Combine(root, "persistent", "a.png"), null, "see " + root,
                ["/mnt/elsewhere/a.png", Path.Combine(root, "cache", "b.png")], new Dictionary<string, string?> { ["k"] = null, ["s"] = "x" }, 0.5f));
            f.Runtime.Events.Report(new ParcelEvent(null, "s", "t", [], new Dictionary<string, string?>(), null));
        }
        Assert.Equal(new[]
        {
            "{\"frame\":1,\"time\":0.016667,\"type\":\"parcel\",\"file\":\"persistent/a.png\",\"subject\":null,\"text\":\"see {data}\",\"copies\":[\"/mnt/elsewhere/a.png\",\"cache/b.png\"],\"labels\":{\"k\":null,\"s\":\"x\"},\"weight\":0.5}",
            "{\"frame\":1,\"time\":0.016667,\"type\":\"parcel\",\"file\":null,\"subject\":\"s\",\"text\":\"t\",\"copies\":[],\"labels\":{}}",
        }, trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [TraceType("clash")]
    private sealed record ClashEvent(string Type) : TraceEvent;

    private sealed record UnnamedEvent(string Text) : TraceEvent;

    [Fact]
    public void An_event_whose_line_would_repeat_a_member_name_or_that_names_no_type_is_refused()
    {
        using var f = new ScriptFixture();
        using var trace = new StringWriter();
        using var writer = new TraceWriter(f.Runtime, trace);
        Assert.Contains("has a member 'type', a name its line already has", Assert.Throws<InvalidOperationException>(() => writer.Write(new ClashEvent("x"))).Message);
        Assert.Contains("UnnamedEvent has no [TraceType]", Assert.Throws<InvalidOperationException>(() => writer.Write(new UnnamedEvent("x"))).Message);
        Assert.Equal("", trace.ToString());
    }
}
