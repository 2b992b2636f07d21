using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Engine;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One headless frame of the editor's create view while the device walks the built-in hall's
/// `scan` route (started again whenever it ends), with device sensing — features found and measured,
/// tracking against the map being built, the map growing — beside the same frame with exact sensing.
/// </summary>
[MemoryDiagnoser]
public class CreateViewSensingBenchmarks
{
    private EngineRuntime runtime = null!;
    private HallSense sdk = null!;
    private DeviceRoute scan = null!;
    private string directory = null!;

    [Params(SensingMode.Exact, SensingMode.Device, SensingMode.Vision)]
    public SensingMode Sensing;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "museumar-bench-create-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDirectory = directory, FirstScene = "SparseSpatialMap", Now = new DateTime(2024, 5, 18, 10, 30, 0) }
            .WithLayer(new HallSenseOptions { Sensing = Sensing });
        runtime = MuseumApp.Create(options);
        sdk = HallSense.Of(runtime);
        scan = sdk.Hall.FindRoute(DeviceRoutes.ScanName)!;
        for (var i = 0; i < 5; i++) runtime.RunFrame(1.0 / 60);
        ViewManager.Instance!.LoadCreateView();
        sdk.Device.Follow(scan);
        // Twenty seconds in: tracking settled, a map of a few thousand points growing.
        for (var i = 0; i < 1200; i++) runtime.RunFrame(1.0 / 60);
        Console.WriteLine($"// {Sensing}: {ViewManager.Instance.CurrentMapSession?.MapWorker?.LocalizedMap?.PointCloud.Count} points after 20 s");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "create view frame while scanning")]
    public void Frame()
    {
        if (!sdk.Device.Moving) sdk.Device.Follow(scan);
        runtime.RunFrame(1.0 / 60);
    }
}
