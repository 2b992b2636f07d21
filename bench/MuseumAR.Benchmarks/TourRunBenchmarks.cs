using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The whole of examples/tour.script played headless in process, as `--headless --script` plays
/// it — its fifteen screenshots and the captures included — with the software renderer against a
/// renderer that draws nothing (the headless renderer of before; the screenshots are then black).
/// Goal: within 1.5× of it.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class TourRunBenchmarks
{
    private Script script = null!;
    private EngineOptions options = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "MuseumAR.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        var text = File.ReadAllText(Path.Combine(root, "examples", "tour.script"));
        options = new EngineOptions { Platform = MuseumAR.Engine.Platform.RuntimePlatform.Android, Seed = 1, Now = new DateTime(2024, 5, 18, 10, 30, 0), Deterministic = true };
        script = Script.Parse(text, MuseumApp.Scripting, options.Step);
    }

    private void Play(IRenderBackend renderer)
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-bench-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var runtime = MuseumApp.Create(options with { DataDirectory = directory });
            runtime.Renderer = renderer;
            var exit = ScriptRun.Execute(runtime, script, null, TextWriter.Null, workingDirectory: directory);
            if (exit != ScriptRun.Passed) throw new InvalidOperationException($"the tour ended with exit status {exit}");
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        }
    }

    [Benchmark(Description = "tour, software renderer")]
    public void Software() => Play(new SoftwareRenderer());

    [Benchmark(Baseline = true, Description = "tour, renderer that draws nothing")]
    public void Blank() => Play(new DrawsNothingRenderer());
}
