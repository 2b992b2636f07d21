extern alias desktop;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.App.Scenes;
using desktop::MuseumAR.Desktop.CommandLine;
using desktop::MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Whole window frames at 540×960 (screen 1080×1920): the demo's interface, 50 meshes and a
/// static point cloud. Needs a display (run under xvfb-run). Each frame waits for the GPU, so the
/// time is the frame's real cost, not just its submission. Goals: 50k points under 16.7 ms,
/// 1M points under 33 ms (drawn as the renderer's stable subset above its point budget).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private WindowHost? host;
    private EngineRuntime? runtime;

    /// <summary>Points in the cloud.</summary>
    [Params(50_000, 1_000_000)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "museumar-bench", Guid.NewGuid().ToString("N"));
        var settings = new HostSettings
        {
            Engine = new EngineOptions { DataDirectory = data, FirstScene = "Bench", Now = new DateTime(2024, 5, 1, 10, 0, 0) },
            FixedStep = true,
            StatsFrames = 1, // no 60 fps cap, and each phase waits for the GPU
        };
        host = new WindowHost(settings);
        var scenes = new SceneRegistry();
        scenes.Add("Bench", Build);
        runtime = new EngineRuntime(settings.Engine, scenes);
        runtime.LoadScene("Bench");
        host.Attach(runtime);
        for (var i = 0; i < 10; i++) host.RunFrame(feedInput: false); // uploads happen here, not in the measured frames
    }

    private void Build(EngineRuntime rt)
    {
        DemoScene.Build(rt);
        var cloud = rt.FindFirstActive<PointCloudRenderer>()!;
        var random = new Random(3);
        var points = new Vector3[Points];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 0.6f - 0.3f, random.NextSingle() * 4 - 2);
        cloud.SetPoints(points, points.Length);
        for (var i = 0; i < 49; i++)
        {
            var cube = rt.CreateObject($"Mesh{i}");
            cube.AddComponent<MeshFilter>().Mesh = i % 2 == 0 ? BuiltInMeshes.Cube : BuiltInMeshes.Sphere;
            cube.AddComponent<MeshRenderer>().Color = Color.HsvToRgb(i / 49f, 0.6f, 0.9f);
            cube.Transform.Position = new Vector3(i % 7 - 3, 0.3f + i / 7 * 0.35f, -2);
            cube.Transform.LocalScale = new Vector3(0.3f);
        }
    }

    [Benchmark(Description = "window frame: interface, 50 meshes, static cloud")]
    public void Frame() => host!.RunFrame(feedInput: false);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
