using BenchmarkDotNet.Attributes;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The camera image of the SDK: the hall drawn by the software renderer at 480 × 640 from the
/// visitor's start (built-in hall: goal ≤ 4 ms; the big gallery: ≤ 8 ms), steady state, nothing
/// allocated; and the same with its grey copy. Each call draws a new frame's picture.
/// </summary>
[MemoryDiagnoser]
public class CameraImageBenchmarks
{
    private FrameImage image = null!;
    private SceneObject hallView = null!;
    private ViewPose start;
    private long frame;

    /// <summary>The hall drawn.</summary>
    [Params("hall", "gallery")]
    public string Hall { get; set; } = "hall";

    [GlobalSetup]
    public void Setup()
    {
        var options = new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-bench") };
        var runtime = new EngineRuntime(options, new SceneRegistry());
        var hall = Halls.Load(Halls.Resolve(options.AssetsDirectory, Hall));
        hallView = HallView.Build(runtime, hall);
        start = hall.Start;
        image = new FrameImage(TextureStore.Of(runtime));
        for (var i = 0; i < 5; i++) CameraImage();
    }

    [Benchmark(Description = "camera image 480 × 640 from the start")]
    public void CameraImage() =>
        image.DrawFor(frame++, hallView, start.Position, ArSdk.Device.HallDevice.Rotation(start.Yaw, start.Pitch), null);

    [Benchmark(Description = "camera image 480 × 640 from the start, and as 8-bit grey")]
    public int CameraImageGrey()
    {
        CameraImage();
        return image.Grey[0];
    }
}
