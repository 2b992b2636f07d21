using BenchmarkDotNet.Attributes;
using SpatialMap_SparseSpatialMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Rendering.Software.Ui;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The interface of the editor's edit view (its buttons and toggles, the status panel, the prop
/// strip with its icons, and the map's load messages and the notice in the popup) painted by the software painter into a
/// 1080 × 1920 screen, in its steady state: every glyph made, nothing allocated. The whole
/// headless frame, 3D included, has 30 ms; this is the interface's share.
/// </summary>
[MemoryDiagnoser]
public class SoftwareUiBenchmarks
{
    private const string MapId = "0c7e5b1a-2f4d-4e8a-b6c3-9d1f0a2e7b54";
    private readonly List<UiDrawCommand> commands = new();
    private EngineRuntime runtime = null!;
    private SoftwareUiPainter painter = null!;
    private PixelBuffer screen = null!, world = null!;
    private string directory = null!;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-ui-" + Guid.NewGuid().ToString("N"));
        var props = Enumerable.Range(0, 5).Select(i => new MapMeta.PropInfo
        {
            Name = "Vase", Position = [i - 2f, 0, -1], Rotation = [0, 0, 0, 1], Scale = [1, 1, 1],
        }).ToList();
        (runtime, var views) = BenchEditView.Open(directory, MapId, 20_000, props);
        views.MainView!.SceneObject.SetActive(false); // as the Edit button does before it opens the view
        runtime.RunFrame(1.0 / 60);
        runtime.Ui.CollectDrawCommands(commands);
        Console.WriteLine($"// {commands.Count} draw commands, {commands.Count(c => c.Kind == UiDrawKind.Text)} texts, " +
            $"{commands.Sum(c => c.Kind == UiDrawKind.Text ? c.Text!.Length : 0)} characters, {commands.Count(c => c.Texture is not null)} pictures");
        painter = new SoftwareUiPainter(UiFonts.Of(runtime));
        (screen, world) = (new PixelBuffer(runtime.Screen.Width, runtime.Screen.Height), new PixelBuffer(runtime.Screen.Width, runtime.Screen.Height));
        world.Fill(PixelBuffer.Pack(90, 80, 70));
        painter.Paint(commands, screen); // every face and glyph made
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "edit view's interface painted over the world, 1080 × 1920")]
    public void PaintEditView()
    {
        world.Pixels.AsSpan().CopyTo(screen.Pixels); // the 3D picture it goes over, as the renderer hands it
        painter.Paint(commands, screen);
    }

    [Benchmark(Description = "the copy of the world alone (what the row above adds to painting)", Baseline = true)]
    public void CopyWorld() => world.Pixels.AsSpan().CopyTo(screen.Pixels);
}
