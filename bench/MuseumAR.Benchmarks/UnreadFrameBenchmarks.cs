using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Benchmarks;

/// <summary>
/// A headless frame of the edit view (as in <see cref="ScreenRenderBenchmarks"/>) in which nothing
/// reads pixels, with the software renderer against the renderer that draws nothing (goal: within
/// 5%). Each renderer runs in a process of its own, so neither warms the other's caches.
/// </summary>
[MemoryDiagnoser]
public class UnreadFrameBenchmarks
{
    private EngineRuntime runtime = null!;
    private readonly List<string> directories = new();

    /// <summary>The renderer behind the seam.</summary>
    [Params("software", "draws nothing")]
    public string Renderer { get; set; } = "software";

    [GlobalSetup]
    public void Setup()
    {
        runtime = ScreenRenderBenchmarks.Open(directories, ScreenRenderBenchmarks.Props());
        runtime.Renderer = Renderer == "software" ? new SoftwareRenderer() : new DrawsNothingRenderer();
        for (var i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in directories)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "edit view frame, nothing read")]
    public void Frame() => runtime.RunFrame(1.0 / 60);
}
