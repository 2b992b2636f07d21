using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One frame's interface work for 500 interface objects: a panel of 8 labelled buttons and a
/// scrolling grid of 240 labelled cells. Measures the layout with the draw-command list, and the
/// whole interface step with a finger held on a cell. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private readonly List<UiDrawCommand> commands = new();
    private EngineRuntime runtime = null!;
    private RectTransform grid = null!;
    private float wobble;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench"),
            Platform = RuntimePlatform.Android,
        }, new SceneRegistry());
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var panel = Box("Panel", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 300));
        panel.AddComponent<Image>().Color = Color.Grey;
        for (var i = 0; i < 8; i++)
        {
            var b = Box("Button" + i, panel, new Vector2(i / 8f, 0), new Vector2((i + 1) / 8f, 1), new Vector2(-10, -10));
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(() => { });
            Labelled(b, "Button " + i);
        }

        var window = Box("Window", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1500));
        window.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        window.AddComponent<Image>().Color = Color.Black;
        window.AddComponent<ScrollArea>().Horizontal = false;
        var content = Box("Grid", window, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 120 * 130));
        content.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        grid = content.GetComponent<RectTransform>()!;
        var layout = content.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(500, 120);
        layout.Spacing = new Vector2(10, 10);
        layout.PaddingLeft = layout.PaddingTop = 20;
        for (var i = 0; i < 240; i++)
        {
            var cell = Box("Cell" + i, content, Vector2.Zero, Vector2.Zero, Vector2.One);
            cell.AddComponent<Image>();
            cell.AddComponent<PointerEvents>();
            Labelled(cell, "Map " + i);
        }

        runtime.Input.FeedFinger(0, true, new Vector2(300, 1200)); // a finger held on a cell
        for (var i = 0; i < 3; i++) runtime.RunFrame(1.0 / 60);
        runtime.Ui.CollectDrawCommands(commands); // lists grown to size: steady state
    }

    [Benchmark(Description = "layout + draw commands, 500 objects")]
    public int LayoutAndDraw()
    {
        wobble = -wobble + 1; // something moves each frame, as in a real interface
        grid.AnchoredPosition = new Vector2(0, wobble);
        runtime.Ui.CollectDrawCommands(commands);
        return commands.Count;
    }

    [Benchmark(Description = "interface step (layout, routing a held finger), 500 objects")]
    public bool InterfaceStep()
    {
        runtime.Ui.RaiseEvents();
        return runtime.Ui.IsPointerOverUi(0);
    }

    private SceneObject Box(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        var o = runtime.CreateObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = sizeDelta;
        return o;
    }

    private void Labelled(SceneObject parent, string text)
    {
        var label = Box("Text", parent, Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Label>();
        label.Text = text;
        label.Color = Color.Black;
        label.Alignment = TextAlignment.MiddleCenter;
    }
}
