using BenchmarkDotNet.Attributes;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Laying one decoded 640 × 360 frame into the image-target video's 480 × 320 picture (the painting
/// P1's proportions) by each aspect mode, as the player does for every frame it shows. The goal is a
/// small part of the 100 ms between the video's frames and of a 16.7 ms window frame, and 0 B: the
/// lookup of columns and rows is made once per mode and size.
/// </summary>
[MemoryDiagnoser]
public class VideoAspectBenchmarks
{
    private readonly byte[] frame = new byte[640 * 360 * 3];
    private readonly Texture2D picture = new(480, 320, TextureFormat.Rgb24);
    private VideoSampleMap? map;

    /// <summary>The mode laid out.</summary>
    [Params(VideoAspectMode.FitInside, VideoAspectMode.FitOutside, VideoAspectMode.Stretch)]
    public VideoAspectMode Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < frame.Length; i++) frame[i] = (byte)(i * 7);
        VideoAspect.Draw(Mode, frame, 640, 360, picture, ref map);
    }

    [Benchmark(Description = "one frame into the picture")]
    public byte Draw()
    {
        VideoAspect.Draw(Mode, frame, 640, 360, picture, ref map);
        return picture.Data[0];
    }
}
