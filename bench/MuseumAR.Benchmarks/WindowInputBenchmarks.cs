extern alias desktop;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using desktop::MuseumAR.Desktop.Window;
using desktop::MuseumAR.Desktop.Window.Input;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using Raylib_cs;

namespace MuseumAR.Benchmarks;

/// <summary>
/// A busy frame of window input fed to the engine and sampled, as every window frame does: a
/// two-finger drag with Left Ctrl held (twenty pointer moves), a held key repeating and five typed
/// characters. No window needed: the events come from a fixed list. Goal: nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class WindowInputBenchmarks
{
    private readonly Burst source = new();
    private readonly Letterbox box = Letterbox.Fit(540, 960, 1080, 1920);
    private EngineRuntime runtime = null!;
    private WindowInput input = null!;

    private sealed class Burst : IWindowEventSource
    {
        public WindowEvent[] Events = Array.Empty<WindowEvent>();
        public bool Complete => true;
        public void Collect(List<WindowEvent> into) => into.AddRange(Events);
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench"),
            Platform = RuntimePlatform.LinuxPlayer,
        }, new SceneRegistry());
        input = new WindowInput(new Vector2(300, 400));
        source.Events = new[]
        {
            new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.LeftControl, WindowEvent.Press),
            new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.W, WindowEvent.Press),
            new WindowEvent(WindowEventKind.Button, 0, WindowEvent.Press),
        };
        Frame();
        var busy = new List<WindowEvent>();
        for (var i = 0; i < 20; i++) busy.Add(new WindowEvent(WindowEventKind.Cursor, Value: new Vector2(300 + i, 400 - i)));
        busy.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.W, WindowEvent.Repeat));
        foreach (var c in "hello") busy.Add(new WindowEvent(WindowEventKind.Character, c));
        source.Events = busy.ToArray();
        for (var i = 0; i < 100; i++) Frame(); // lists grown to size: steady state
    }

    /// <summary>One frame's feed and the engine's sampling of it.</summary>
    [Benchmark]
    public void Frame()
    {
        input.Feed(runtime, box, source);
        runtime.Input.Sample();
    }
}
