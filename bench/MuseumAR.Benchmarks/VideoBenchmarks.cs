extern alias desktop;

using BenchmarkDotNet.Attributes;
using desktop::MuseumAR.Desktop.Media;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using StbImageSharp;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Decoding one 640×360 frame of the shipped spotlight video into the player's RGB buffer (bottom row
/// first): the built-in Motion-JPEG reader, OpenCvSharp, and the naive managed decode that makes a
/// new picture array per frame. The goal is under 4 ms per displayed frame including the upload
/// (the upload is the window host's); frames go in order through the video, as during playback.
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    private byte[] file = Array.Empty<byte>();
    private AviFile avi = null!;
    private MjpegAviReader managed = null!;
    private IVideoSource openCv = null!;
    private readonly byte[] rgb = new byte[640 * 360 * 3];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(DataDirectories.FindAssets(), "videos", "spotlight.avi");
        file = File.ReadAllBytes(path);
        avi = AviFile.Parse(file);
        managed = MjpegAviReader.Open(file);
        openCv = new OpenCvVideoBackend(new EngineLog()).OpenFile(path, out var reason) ?? throw new InvalidOperationException(reason);
    }

    [GlobalCleanup]
    public void Cleanup() => openCv.Dispose();

    private int NextFrame() => frame = (frame + 1) % avi.Frames.Count;

    [Benchmark(Baseline = true, Description = "naive: managed decode to a new array, then flip")]
    public byte NaiveManagedDecode()
    {
        var (offset, length) = avi.Frames[NextFrame()];
        var picture = ImageResult.FromMemory(file.AsSpan(offset, length).ToArray(), ColorComponents.RedGreenBlue);
        var stride = picture.Width * 3;
        for (var row = 0; row < picture.Height; row++)
            Buffer.BlockCopy(picture.Data, (picture.Height - 1 - row) * stride, rgb, row * stride, stride);
        return rgb[0];
    }

    [Benchmark(Description = "built-in Motion-JPEG reader")]
    public byte ManagedMjpeg()
    {
        managed.DecodeFrame(NextFrame(), rgb);
        return rgb[0];
    }

    [Benchmark(Description = "OpenCvSharp")]
    public byte OpenCvSharp()
    {
        openCv.DecodeFrame(NextFrame(), rgb);
        return rgb[0];
    }
}
