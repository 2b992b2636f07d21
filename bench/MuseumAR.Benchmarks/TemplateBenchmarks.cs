using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>Instantiating a 20-object template and destroying it again (the destruction takes effect in the frame that follows).</summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private EngineRuntime runtime = null!;
    private Template template = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench") }, new SceneRegistry());
        template = new Template("Prop", root =>
        {
            root.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
            root.AddComponent<MeshRenderer>();
            for (var i = 0; i < 19; i++)
            {
                var part = root.Runtime.CreateObject("Part" + i);
                part.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                part.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
            }
        });
        runtime.RunFrame(1.0 / 60);
    }

    [Benchmark(Description = "instantiate + destroy, 20 objects")]
    public void InstantiateAndDestroy()
    {
        var obj = runtime.Instantiate(template);
        runtime.Destroy(obj);
        runtime.RunFrame(1.0 / 60);
    }

    [Benchmark(Baseline = true, Description = "an empty frame")]
    public void EmptyFrame() => runtime.RunFrame(1.0 / 60);
}
