using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One engine frame with 10,000 active components that each nudge their transform, against the
/// same 10,000 calls made by a plain loop over an array (the engine's overhead is the ratio).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineRuntime runtime = null!;
    private Component[] plain = null!; // the base type, so the loop makes the same virtual calls the engine makes

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench") }, new SceneRegistry());
        plain = new Component[10_000];
        for (var i = 0; i < plain.Length; i++)
            plain[i] = runtime.CreateObject("N" + i).AddComponent<Nudge>();
        for (var i = 0; i < 3; i++) runtime.RunFrame(1.0 / 60); // first frames done: steady state
    }

    [Benchmark(Baseline = true, Description = "10,000 calls from an array")]
    public void PlainLoop()
    {
        foreach (var c in plain) c.OnFrame();
    }

    [Benchmark(Description = "engine frame, 10,000 components")]
    public void EngineFrame() => runtime.RunFrame(1.0 / 60);

    /// <summary>Moves its object a tiny step each frame.</summary>
    public sealed class Nudge : Component
    {
        protected internal override void OnFrame() => Transform.LocalPosition += new Vector3(0.001f, 0, 0);
    }
}
