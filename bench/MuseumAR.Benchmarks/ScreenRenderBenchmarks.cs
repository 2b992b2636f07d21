using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The editor's edit view headless on a map of 20,000 points with 10 props, drawn whole by the
/// software renderer: one frame and the full 1080 × 1920 screen read (world, point cloud, props,
/// interface; goal ≤ 30 ms). <see cref="UnreadFrameBenchmarks"/> has the frames nobody reads.
/// </summary>
[MemoryDiagnoser]
public class ScreenRenderBenchmarks
{
    private const string MapId = "2d7e4c1a-9b3f-4e8a-b6c2-71f0a5d3e9b4";
    private EngineRuntime software = null!;
    private SoftwareRenderer renderer = null!;
    private readonly List<string> directories = new();

    [GlobalSetup]
    public void Setup()
    {
        var props = Props();
        software = Open(directories, props);
        renderer = new SoftwareRenderer();
        software.Renderer = renderer;
        for (var i = 0; i < 3; i++) ScreenFrame();
    }

    /// <summary>The edit view with the props, in a fresh directory added to the list.</summary>
    internal static EngineRuntime Open(List<string> directories, List<MapMeta.PropInfo> props)
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-bench-screen-" + Guid.NewGuid().ToString("N"));
        directories.Add(directory);
        return BenchEditView.Open(directory, MapId, 20_000, props).Runtime;
    }

    /// <summary>Ten props of each kind in turn, in two rows in front of the north wall.</summary>
    internal static List<MapMeta.PropInfo> Props()
    {
        var kinds = new[] { "Bench", "Vase", "SignPost", "Statue", "VideoPanel" };
        return Enumerable.Range(0, 10).Select(i => new MapMeta.PropInfo
        {
            Name = kinds[i % kinds.Length],
            Position = [i % 5 - 2f, 0, -(i / 5) - 0.5f],
            Rotation = [0, 0, 0, 1],
            Scale = [1, 1, 1],
        }).ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in directories)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "edit view: frame + full 1080 × 1920 screen read")]
    public PixelBuffer ScreenFrame()
    {
        software.RunFrame(1.0 / 60);
        return renderer.ReadScreen(software);
    }
}
