using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>
/// The screen recorder on a small screen whose camera clears to a colour that says which frame it
/// is (red counts frames, green stays), so every video frame can be told apart by its colour.
/// </summary>
public sealed class ScreenRecorderTests : IDisposable
{
    private readonly TempDataDirectory dataDir = new("museumar-recorder");
    private EngineRuntime runtime = null!;
    private HeadlessHost host = null!;
    private readonly List<RecordingResult> ended = new();
    private readonly List<FileChange> changes = new();

    private void Make(double step = 1.0 / 60, int width = 64, int height = 48)
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = dataDir.Path, AssetsDirectory = ShippedAssets.Root, Step = step, ScreenWidth = width, ScreenHeight = height }, new SceneRegistry());
        host = new HeadlessHost(runtime);
        var camera = runtime.CreateObject("MainCamera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.AddComponent<FrameColour>();
        runtime.Files.Changed += changes.Add;
    }

    public void Dispose() => dataDir.Dispose();

    /// <summary>Clears the screen to a red level of 8 × the frame number (mod 32), so frames 0..31 differ by 8 levels each.</summary>
    private sealed class FrameColour : Component
    {
        protected internal override void OnFrame() => GetComponent<Camera>()!.Background = ColourOf(Runtime.Clock.Frame);
    }

    private static Color ColourOf(long frame) => Color.FromBytes((byte)(8 * (frame % 32)), 120, 60, 255);

    private ScreenRecorder Start(string name = "video.avi", int maxHeight = 960)
    {
        var recorder = ScreenRecorder.Start(runtime, dataDir[Path.Combine("persistent", name)], maxHeight: maxHeight);
        recorder.Ended += ended.Add;
        return recorder;
    }

    /// <summary>
    /// Records as an owner started at the end of the last frame would: its first frame of video is
    /// that frame's screen, then the recorder takes its frames at the end of every frame run.
    /// </summary>
    private ScreenRecorder RecordFrames(int frames, ScreenRecorder? recorder = null)
    {
        recorder ??= Start();
        recorder.CaptureFrame();
        runtime.FrameEnded += recorder.CaptureFrame;
        host.RunFrames(frames);
        return recorder;
    }

    private static int RedOf(MjpegAviReader reader, int index)
    {
        var rgb = new byte[reader.Width * reader.Height * 3];
        reader.DecodeFrame(index, rgb);
        var middle = (reader.Height / 2 * reader.Width + reader.Width / 2) * 3;
        return rgb[middle];
    }

    [Fact]
    public void Takes_every_other_frame_of_a_60_hz_run_at_30_frames_a_second()
    {
        Make();
        host.RunFrames(3);
        var recorder = Start();
        var firstFrame = runtime.Clock.Frame;
        RecordFrames(59, recorder);
        Assert.Equal(30, recorder.FramesTaken);
        recorder.Stop();
        host.RunFrames(1);

        var result = Assert.Single(ended);
        Assert.Equal((30, 64, 48, 30, RecordingEnd.Stopped, (string?)null), (result.Frames, result.Width, result.Height, result.FramesPerSecond, result.End, result.Failure));
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(result.Path));
        Assert.Equal((64, 48, 30.0, 30), (reader.Width, reader.Height, reader.FrameRate, reader.FrameCount));
        // Video frame k is the screen of the frame 2k frames after the start's.
        for (var k = 0; k < 30; k++)
            Assert.InRange(RedOf(reader, k), ColourOf(firstFrame + 2 * k).R * 255 - 3, ColourOf(firstFrame + 2 * k).R * 255 + 3);
    }

    [Fact]
    public void A_slow_run_repeats_pictures_so_the_video_lasts_as_long_as_the_recording()
    {
        Make(step: 0.05); // 20 frames a second
        host.RunFrames(1); // the run's first frame starts the clock at 0 s; from here on each frame moves it
        var recorder = RecordFrames(20); // one second of game time
        recorder.Stop();
        host.RunFrames(1);
        var result = Assert.Single(ended);
        // A frame every 1/30 s from 0 s to 1 s.
        Assert.Equal(31, result.Frames);
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(result.Path));
        Assert.Equal(31, reader.FrameCount);
        // Video frames 2 and 3 (2/30 s and 3/30 s) both fall in the run's second frame after the start (0.05 s to 0.1 s).
        Assert.Equal(RedOf(reader, 2), RedOf(reader, 3));
        Assert.NotEqual(RedOf(reader, 1), RedOf(reader, 2));
    }

    [Theory]
    [InlineData(64, 48, 960, 64, 48)]
    [InlineData(64, 48, 24, 32, 24)]
    [InlineData(64, 48, 20, 21, 16)] // three times smaller; the left columns kept
    [InlineData(1080, 1920, 960, 540, 960)]
    public void Shrinks_the_screen_by_the_smallest_whole_factor_that_fits(int screenWidth, int screenHeight, int maxHeight, int width, int height)
    {
        Make(width: screenWidth, height: screenHeight);
        var recorder = RecordFrames(2, Start(maxHeight: maxHeight));
        recorder.Stop();
        host.RunFrames(1);
        var result = Assert.Single(ended);
        Assert.Equal((width, height), (result.Width, result.Height));
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(result.Path));
        Assert.Equal((width, height), (reader.Width, reader.Height));
    }

    [Fact]
    public void A_full_disk_stops_the_recording_and_the_file_keeps_the_frames_before()
    {
        Make();
        var appends = 0;
        runtime.Files.InjectFaults((op, path) =>
            op == FileOperation.Append && path.EndsWith("video.avi", StringComparison.Ordinal) && ++appends > 1 + 10 ? new IOException("No space left on device") : null);
        var recorder = RecordFrames(40);
        Assert.False(recorder.IsRecording);
        var result = Assert.Single(ended);
        Assert.Equal((RecordingEnd.Failed, "No space left on device", 10), (result.End, result.Failure, result.Frames));
        // The index could not be added either; the file still reads, chunk by chunk.
        Assert.Equal("No space left on device", result.IndexFailure);
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(result.Path));
        Assert.Equal(10, reader.FrameCount);
        RedOf(reader, 9);
        recorder.Stop(); // nothing more happens
        host.RunFrames(2);
        Assert.Single(ended);
    }

    [Fact]
    public void An_unwritable_folder_refuses_the_start_and_nothing_is_written()
    {
        Make();
        runtime.Files.InjectFaults((op, _) => op == FileOperation.CreateDirectory ? new UnauthorizedAccessException("Access to the path is denied") : null);
        var e = Assert.Throws<UnauthorizedAccessException>(() => Start());
        Assert.Contains("denied", e.Message);
        Assert.Empty(changes);
        Assert.False(Directory.Exists(dataDir["persistent"]));
    }

    [Fact]
    public void An_existing_file_is_never_overwritten()
    {
        Make();
        Directory.CreateDirectory(dataDir["persistent"]);
        File.WriteAllText(dataDir["persistent/video.avi"], "keep me");
        Assert.Throws<IOException>(() => Start());
        Assert.Equal("keep me", File.ReadAllText(dataDir["persistent/video.avi"]));
    }

    [Fact]
    public void The_file_is_reported_once_when_it_is_finished()
    {
        Make();
        var recorder = RecordFrames(10);
        Assert.Empty(changes);
        recorder.Stop();
        host.RunFrames(1);
        var change = Assert.Single(changes);
        Assert.Equal((FileOperation.Write, dataDir["persistent/video.avi"]), (change.Operation, change.Path));
    }

    [FfprobeFact]
    public void Ordinary_players_read_the_file_at_its_frame_rate()
    {
        Make(width: 540, height: 960);
        var recorder = RecordFrames(90);
        recorder.Stop();
        host.RunFrames(1);
        var result = Assert.Single(ended);
        var probe = Ffprobe.Probe(result.Path);
        Assert.Equal(("mjpeg", 540, 960, 30.0, 45), (probe.Codec, probe.Width, probe.Height, probe.FrameRate, probe.FramesRead));
        Assert.InRange(probe.Duration, 1.49, 1.51);
        Assert.Equal("", Ffprobe.DecodeErrors(result.Path));
    }

    [FfprobeFact]
    public void Ordinary_players_read_a_file_a_full_disk_cut_short()
    {
        Make();
        var appends = 0;
        runtime.Files.InjectFaults((op, _) => op == FileOperation.Append && ++appends > 1 + 7 ? new IOException("No space left on device") : null);
        RecordFrames(30);
        var result = Assert.Single(ended);
        Assert.Equal(7, Ffprobe.Probe(result.Path).FramesRead);
        Assert.Equal("", Ffprobe.DecodeErrors(result.Path));
    }
}
