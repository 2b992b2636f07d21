using MuseumAR.App;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Media;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>
/// Camera recording in the window: the video holds what the window's own renderer shows, at the
/// rate it was recorded, and ordinary players read it.
/// </summary>
public sealed class WindowRecordingTests : WindowRunTests
{
    [DisplayFact]
    public void A_recording_in_the_window_holds_the_window_s_screen_at_30_frames_a_second()
    {
        var settings = Settings("CameraRecording");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 100); // the session comes up tracking
        var panel = runtime.FindFirstActive<CameraRecording.UIController>()!;

        panel.StartRecording();
        Frames(host, 60);
        // The frame of video taken at the end of the last frame is the screen as it shows now.
        var screen = runtime.Rendering.ReadScreen();
        panel.StopRecording();
        Frames(host, 2);
        Assert.False(panel.IsRecording);

        var video = Directory.GetFiles(runtime.App.PersistentDataPath, "recording-*.avi").Single();
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(video));
        // Started between two frames: a frame of video at the end of the first and then of every second one.
        Assert.Equal((540, 960, 30.0, 31), (reader.Width, reader.Height, reader.FrameRate, reader.FrameCount));
        var rgb = new byte[540 * 960 * 3];
        reader.DecodeFrame(30, rgb);
        var (share, largest) = Differing(Halved(screen.Data), rgb);
        Assert.True(share <= 0.002, $"the last frame of video differs from the window's screen in {share:P2} of its pixels by more than 16 levels (at most {largest})");
        screen.Destroy();

        if (Ffprobe.SkipReason is null)
        {
            var probe = Ffprobe.Probe(video);
            Assert.Equal(("mjpeg", 540, 960, 30.0, 31), (probe.Codec, probe.Width, probe.Height, probe.FrameRate, probe.FramesRead));
        }
        Assert.Contains(runtime.Log.Entries, e => e.Text.StartsWith("Video saved: recording-20240501-1000", StringComparison.Ordinal));
    }

    // The 1080 × 1920 screen (RGB, rows from the bottom) halved, each pixel the rounded mean of four.
    private static byte[] Halved(byte[] screen)
    {
        var half = new byte[540 * 960 * 3];
        for (var y = 0; y < 960; y++)
            for (var x = 0; x < 540; x++)
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++) sum += screen[((2 * y + dy) * 1080 + 2 * x + dx) * 3 + c];
                    half[(y * 540 + x) * 3 + c] = (byte)((sum + 2) / 4);
                }
        return half;
    }

    private static (double Share, int Largest) Differing(byte[] expected, byte[] actual)
    {
        int over = 0, largest = 0;
        for (var i = 0; i < expected.Length; i += 3)
        {
            var d = Math.Max(Math.Abs(expected[i] - actual[i]), Math.Max(Math.Abs(expected[i + 1] - actual[i + 1]), Math.Abs(expected[i + 2] - actual[i + 2])));
            largest = Math.Max(largest, d);
            if (d > 16) over++;
        }
        return ((double)over / (expected.Length / 3), largest);
    }
}
