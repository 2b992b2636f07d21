extern alias desktop;
using BenchmarkDotNet.Attributes;
using desktop::MuseumAR.Desktop.CommandLine;
using desktop::MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The window's frame of the editor's edit view on a localized 50,000-point map with 50 or 5,000
/// props of the five kinds (540 × 960 window; each frame waits for the GPU, so the time is the
/// frame's real cost). Needs a display (run under xvfb-run). The props stand on a grid over the
/// same stretch of floor in both: 50 at full size, 5,000 at a tenth of it, so the screen they
/// cover is alike and what grows is their number. Goal: 5,000 props at most twice the frame of 50.
/// </summary>
[MemoryDiagnoser]
public class EditViewWindowBenchmarks
{
    private const string MapId = "7a2d3b8f-5c6e-4d1f-8b46-1e3c9f8a6b21";
    private WindowHost? host;
    private string directory = "";

    /// <summary>Props on the map.</summary>
    [Params(50, 5_000)]
    public int Props { get; set; }

    /// <summary>
    /// As the window draws now (true): alike meshes instanced, those out of view left out, small ones
    /// as their coarser stand-ins; or as it drew before (false): every mesh whole, in a draw of its own.
    /// </summary>
    [Params(true, false)]
    public bool Batched { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-edit-window-" + Guid.NewGuid().ToString("N"));
        var (columns, rows) = Props <= 50 ? (10, 5) : (100, 50);
        var scale = Props <= 50 ? 1f : 0.1f;
        string[] kinds = ["Bench", "Vase", "SignPost", "Statue", "VideoPanel"];
        var props = Enumerable.Range(0, columns * rows).Select(i => new MapMeta.PropInfo
        {
            Name = kinds[i % kinds.Length],
            Position = [-6f + 12f * (i % columns + 0.5f) / columns, 0, -0.5f - 4f * (i / columns + 0.5f) / rows],
            Rotation = [0, 0, 0, 1],
            Scale = [scale, scale, scale],
        }).ToList();
        var (runtime, _) = BenchEditView.Open(directory, MapId, 50_000, props);
        var settings = new HostSettings { Engine = runtime.Options, FixedStep = true, StatsFrames = 1 };
        host = new WindowHost(settings);
        host.Attach(runtime);
        host.Renderer.BatchFrom = Batched ? 2 : int.MaxValue;
        host.Renderer.LeavesOutUnseen = Batched;
        host.Renderer.UsesStandIns = Batched;
        for (var i = 0; i < 30; i++) host.RunFrame(feedInput: false); // uploads happen here, not in the measured frames
        Console.WriteLine($"// mesh draws a frame: {host.Renderer.MeshDraws}");
        var stats = WindowHost.NewStats(30);
        for (var i = 0; i < 30; i++) host.MeasureFrame(stats, feedInput: false);
        Console.WriteLine("// " + stats.Report().Replace("\n", "\n// "));
    }

    [Benchmark(Description = "window frame: edit view, props on a 50k-point map")]
    public void Frame() => host!.RunFrame(feedInput: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}
