using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// examples/layout-conflict/ played as run.sh plays it, in process: device A hosts the map, device B
/// opens it and waits, A saves a vase, B's save is refused, B reopens and saves over A's layout.
/// B runs on a thread of its own; the test watches its trace and leaves the files it waits for.
/// </summary>
public sealed class LayoutConflictExampleTests
{
    private const string Conflict = "This layout was changed on another device. Open the map again to see the newer layout; your changes are still on screen.";

    private static string Example(string folder, string name) => Path.Combine(ExampleScriptTests.ExamplesDirectory, folder, name);

    [Fact]
    public async Task Device_B_saving_from_an_older_layout_is_refused_then_publishes_after_reopening()
    {
        using var service = new LoopbackMapService();
        var a = Directory.CreateTempSubdirectory("museumar-device-a-");
        var b = Directory.CreateTempSubdirectory("museumar-device-b-");
        using var http = new HttpClient { BaseAddress = service.Address };
        try
        {
            Play("A hosts the map", Example("two-devices", "device-a.script"), service.Address, a.FullName);
            var id = Assert.Single((await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!).GetProperty("id").GetString()!;

            var traceB = new WatchedTrace();
            var errorsB = new StringWriter();
            var runB = Task.Factory.StartNew(() =>
            {
                var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = b.FullName, Deterministic = true, Now = ScriptHarness.DefaultNow }, mapService: service.Address);
                var script = Script.Parse(File.ReadAllText(Example("layout-conflict", "device-b.script")), MuseumApp.Scripting, runtime.Options.Step);
                return ScriptRun.Execute(runtime, script, traceB, errorsB);
            }, TaskCreationOptions.LongRunning);

            await traceB.Seen("\"text\":\"Localized map {name = Hall north}\"", runB);
            Play("A opens the map, places a vase and saves", Example("layout-conflict", "device-a.script"), service.Address, a.FullName);
            var afterA = await http.GetAsync($"v1/maps/{id}/layout");
            Assert.Equal("\"2\"", afterA.Headers.ETag!.Tag);
            var layoutA = await afterA.Content.ReadAsStringAsync();
            Assert.Contains("\"Vase\"", layoutA);

            Handoff(b, "a-saved");
            await traceB.Seen(JsonSerializer.Serialize(Conflict), runB);
            Assert.Equal(layoutA, await http.GetStringAsync($"v1/maps/{id}/layout"));
            Assert.Equal(0, Record(b, id).GetProperty("Props").GetArrayLength());

            Handoff(b, "checked");
            var exit = await runB.WaitAsync(TimeSpan.FromMinutes(5));
            Assert.True(exit == ScriptRun.Passed, $"device-b.script exited {exit}\n{errorsB}\n{traceB}");
            var afterB = await http.GetAsync($"v1/maps/{id}/layout");
            Assert.Equal("\"3\"", afterB.Headers.ETag!.Tag);
            Assert.Equal("Vase", Assert.Single(Record(b, id).GetProperty("Props").EnumerateArray()).GetProperty("Name").GetString());
        }
        finally
        {
            // B may still be waiting if the test failed early: the files end its waits.
            Handoff(b, "a-saved");
            Handoff(b, "checked");
            TryDelete(a);
            TryDelete(b);
        }
    }

    private static void Play(string step, string script, Uri service, string dataDirectory)
    {
        var result = ScriptHarness.Run(File.ReadAllText(script), dataDirectory: dataDirectory, mapService: service);
        Assert.True(result.ExitCode == 0, $"{step}: {Path.GetFileName(script)} exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }

    private static void Handoff(DirectoryInfo device, string name)
    {
        if (!device.Exists) return;
        Directory.CreateDirectory(Path.Combine(device.FullName, "handoff"));
        File.WriteAllText(Path.Combine(device.FullName, "handoff", name), "");
    }

    private static JsonElement Record(DirectoryInfo device, string id) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(device.FullName, "persistent", "SparseSpatialMap", id + ".meta"))).RootElement;

    private static void TryDelete(DirectoryInfo d)
    {
        try { d.Delete(true); } catch (Exception e) when (FileFailure.Is(e)) { }
    }

    /// <summary>A trace being written on another thread, which a test can wait on for a line holding some text.</summary>
    private sealed class WatchedTrace : TextWriter
    {
        private readonly StringBuilder text = new();
        private readonly List<(string Text, TaskCompletionSource Seen)> waiting = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            if (value is null) return;
            lock (text)
            {
                text.Append(value);
                var all = text.ToString();
                foreach (var w in waiting.Where(w => all.Contains(w.Text, StringComparison.Ordinal)).ToList())
                {
                    w.Seen.TrySetResult();
                    waiting.Remove(w);
                }
            }
        }

        /// <summary>Completes once the trace holds <paramref name="what"/>; fails if <paramref name="run"/> ends first or after 5 minutes.</summary>
        public async Task Seen(string what, Task run)
        {
            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (text)
            {
                if (text.ToString().Contains(what, StringComparison.Ordinal)) return;
                waiting.Add((what, seen));
            }
            var first = await Task.WhenAny(seen.Task, run, Task.Delay(TimeSpan.FromMinutes(5)));
            Assert.True(first == seen.Task, $"device B's trace never showed {what}" + (run.IsCompleted ? " (its run ended)" : "") + "\n" + this);
        }

        public override string ToString()
        {
            lock (text) return text.ToString();
        }
    }
}
