using BenchmarkDotNet.Attributes;
using MuseumAR.App;
using MuseumAR.Engine;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Camera recording at 30 frames a second on a 540 × 960 screen (goal ≤ 8 ms a frame of video):
/// the Camera Recording scene headless, tracking, two frames of the 60 Hz run — the span of one
/// frame of video — with the recorder running (the screen drawn and read, shrunk, JPEG-encoded and
/// written, the next frame waiting for the encoder as a scripted run does) against the same two
/// frames without it; and the JPEG encoder alone on that screen's picture.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private const int FramesPerIteration = 300;
    private readonly List<string> directories = new();
    private EngineRuntime recording = null!, idle = null!;
    private CameraRecording.UIController recorder = null!;
    private uint[] picture = null!;
    private byte[] output = new byte[512 * 1024];
    private readonly JpegEncoder encoder = new(90);

    [GlobalSetup]
    public void Setup()
    {
        recording = Open();
        idle = Open();
        recorder = recording.FindFirstActive<CameraRecording.UIController>()!;
        picture = ((SoftwareRenderer)idle.Renderer).ReadScreen(idle).Pixels.ToArray();
    }

    private EngineRuntime Open()
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-bench-recording-" + Guid.NewGuid().ToString("N"));
        directories.Add(directory);
        var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, ScreenWidth = 540, ScreenHeight = 960, Now = new DateTime(2024, 5, 18, 10, 30, 0), Deterministic = true });
        runtime.LoadScene("CameraRecording");
        for (var i = 0; i < 150; i++) runtime.RunFrame(1.0 / 60); // the session comes up tracking
        return runtime;
    }

    // A fresh recording for each iteration, so the file stays small; the last one is finished first.
    [IterationSetup(Target = nameof(Recording))]
    public void StartRecording()
    {
        if (recorder.IsRecording)
        {
            recorder.StopRecording();
            recording.RunFrame(1.0 / 60);
        }
        if (Directory.Exists(recording.App.PersistentDataPath))
            foreach (var file in Directory.GetFiles(recording.App.PersistentDataPath, "*.avi")) File.Delete(file);
        recorder.StartRecording();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (recorder.IsRecording)
        {
            recorder.StopRecording();
            recording.RunFrame(1.0 / 60);
        }
        foreach (var d in directories)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "one frame of video recorded: two 60 Hz frames, 540 × 960", OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void Recording()
    {
        for (var i = 0; i < 2 * FramesPerIteration; i++) recording.RunFrame(1.0 / 60);
    }

    [Benchmark(Baseline = true, Description = "the same two frames, not recording", OperationsPerInvoke = FramesPerIteration)]
    public void NotRecording()
    {
        for (var i = 0; i < 2 * FramesPerIteration; i++) idle.RunFrame(1.0 / 60);
    }

    [Benchmark(Description = "JPEG encoder alone, 540 × 960, quality 90")]
    public int Encode() => encoder.Encode(picture, 540, 960, ref output);
}
