using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One headless frame of the editor's create view while the device walks the big gallery's `scan`
/// and the map grows (300 rays a frame into the hall, the points kept, the point cloud and the
/// status updated), beside the same frame in the same hall with every ray tested against every
/// triangle. The walk starts again when it ends, so every frame scans.
/// </summary>
[MemoryDiagnoser]
public class CreateViewScanBenchmarks
{
    private EngineRuntime runtime = null!;
    private HallSense sdk = null!;
    private string directory = null!;

    /// <summary>Whether the hall's rays use its index.</summary>
    [Params(true, false)]
    public bool Indexed = true;

    [GlobalSetup]
    public void Setup()
    {
        var gallery = Halls.Load(Halls.Resolve(DataDirectories.FindAssets(), "gallery"));
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-scan-" + Guid.NewGuid().ToString("N"));
        runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, FirstScene = "SparseSpatialMap", Now = new DateTime(2024, 5, 18, 10, 30, 0) },
            hall: Indexed ? gallery : gallery.WithoutIndex());
        sdk = HallSense.Of(runtime);
        for (var i = 0; i < 5; i++) runtime.RunFrame(1.0 / 60);
        ViewManager.Instance!.LoadCreateView();
        sdk.Device.Follow(sdk.Hall.FindRoute("scan")!);
        for (var i = 0; i < 180; i++) runtime.RunFrame(1.0 / 60); // past the session's start-up
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "create view frame scanning the gallery")]
    public void ScanFrame()
    {
        if (!sdk.Device.Moving) sdk.Device.Follow(sdk.Hall.FindRoute("scan")!);
        runtime.RunFrame(1.0 / 60);
    }
}
