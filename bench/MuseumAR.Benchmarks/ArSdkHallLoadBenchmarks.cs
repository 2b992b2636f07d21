using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Benchmarks;

/// <summary>Reading the big gallery's file into a hall (triangles, index, pictures, routes), beside reading the glTF file alone.</summary>
[MemoryDiagnoser]
public class ArSdkHallLoadBenchmarks
{
    private readonly string path = Halls.Resolve(DataDirectories.FindAssets(), "gallery");

    /// <summary>The glTF reader alone: the file parsed and checked, nothing made of it.</summary>
    [Benchmark(Baseline = true)]
    public object GltfOnly() => SharpGLTF.Schema2.ModelRoot.Load(path, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });

    /// <summary>The hall: the file read, its pictures decoded, its triangles indexed.</summary>
    [Benchmark]
    public Hall Gallery() => HallFile.Load(path);
}
