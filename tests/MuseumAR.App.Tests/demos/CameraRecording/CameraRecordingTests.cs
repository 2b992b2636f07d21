using System.Globalization;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Media;
using StbImageSharp;

namespace MuseumAR.App.Tests.demos.CameraRecording;

/// <summary>
/// Camera recording played as scripts: the tour's Motion Tracking part recorded and its video read
/// back by the project's own reader and by ffprobe, frame for frame against the screenshots of the
/// same frames; and what a full disk and an unwritable folder do to a recording.
/// </summary>
public sealed class CameraRecordingTests
{
    // The golden pictures' tolerance (TourPictureTests): a channel off by more than 16 levels, on at most 0.2% of the pixels.
    private const int ChannelTolerance = 16;
    private const double ShareTolerance = 0.002;

    private const string Open = """
        device pose 0 1.5 3 0 0
        drag @540,300 @540,1500 0.5
        tap CameraRecording
        tap CameraRecording/Start
        wait-until scene CameraRecording timeout 5
        """;

    // The tour's Motion Tracking part (examples/tour.script), here with the recorder running from the
    // moment the scene opens: the session comes up tracking and the cube stands where the tour
    // expects it; then, as the motion example goes on, the visitor walks and drags the cube. A
    // screenshot on each step, each preceded by an expect so the trace says after which frame it was taken.
    private const string TourPart = Open + """

        tap StartButton
        expect scene CameraRecording
        screenshot shots/opening.png
        wait-until text Status ~ "^VIO Device Type: HallSense\nTracking Status: Tracking\n" timeout 3
        frames 2
        expect hall-position TouchControl 0 1.2 1.5 0.01
        screenshot shots/tracking.png
        device move 1 1.5 3 10 0 1
        wait-until device still timeout 3
        frames 1
        expect hall-position TouchControl 0 1.2 1.5 0.01
        screenshot shots/walked.png
        drag @540,1000 @800,1000 0.5
        frames 2
        expect hall-position TouchControl 0.45 1.2 1.5 0.3
        screenshot shots/dragged.png
        tap StopButton
        wait-until popup ~ "^Video saved: " timeout 2
        expect logs error 0
        """;

    [Fact]
    public void A_recording_of_the_tour_s_motion_tracking_part_holds_the_frames_its_screenshots_show()
    {
        using var shots = new TempDataDirectory("museumar-recording");
        using var copy = new TempDataDirectory("museumar-recording");
        var run = ScriptHarness.Run(TourPart, new EngineOptions { Now = ScriptHarness.DefaultNow }, workingDirectory: shots.Path, inspect: rt =>
        {
            var video = Directory.GetFiles(Path.Combine(rt.App.PersistentDataPath), "recording-*.avi").Single();
            File.Copy(video, copy["video.avi"]);
        });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.TraceText}");

        var bytes = File.ReadAllBytes(copy["video.avi"]);
        using var reader = MjpegAviReader.Open(bytes);
        var started = FrameOf(run, "popup", "Recording the screen into ");
        var stopped = FrameOf(run, "popup", "Video saved: ");
        Assert.Equal((540, 960, 30.0), (reader.Width, reader.Height, reader.FrameRate));
        // One frame of video every other frame of the 60 Hz run, from the frame of Start's press to the
        // one before Stop's (the file is finished, and said so, in the frame of that press).
        Assert.Equal((stopped - 1 - started) / 2 + 1, reader.FrameCount);
        Assert.True(run.TraceText.Contains($"({Clock(reader.FrameCount / 30.0)}, {reader.FrameCount} frames)", StringComparison.Ordinal), $"the popup gives {reader.FrameCount} frames");

        var probe = Ffprobe.SkipReason is null ? Ffprobe.Probe(copy["video.avi"]) : null;
        if (probe is not null)
        {
            Assert.Equal(("mjpeg", 540, 960, 30.0, reader.FrameCount), (probe.Codec, probe.Width, probe.Height, probe.FrameRate, probe.FramesRead));
            Assert.Equal("", Ffprobe.DecodeErrors(copy["video.avi"]));
        }

        // Each screenshot against the frame of video taken at the end of the same frame, halved as the recorder halves it.
        var rgb = new byte[540 * 960 * 3];
        foreach (var (shot, frame) in ScreenshotFrames(run))
        {
            Assert.True((frame - started) % 2 == 0, $"{shot} was taken after frame {frame}, between two frames of video (the recording began at frame {started}); move it by a frame");
            var index = (int)((frame - started) / 2);
            reader.DecodeFrame(index, rgb);
            var (share, largest) = Compare(Halved(shots[Path.Combine("shots", shot)]), rgb);
            Assert.True(share <= ShareTolerance, $"{shot}: video frame {index} differs from it in {share:P2} of its pixels by more than {ChannelTolerance} levels (at most {largest})");
        }
    }

    [Fact]
    public void A_full_disk_stops_the_recording_with_a_message_and_the_video_keeps_what_was_recorded()
    {
        using var copy = new TempDataDirectory("museumar-recording");
        var script = Open + """

            wait 1
            tap StartButton
            wait 2
            expect interactable StartButton true
            expect interactable StopButton false
            expect text Status ~ "\nRecording: -\nVideo: recording-20240518-103001\\.avi\n"
            expect popup "The recording stopped: No space left on device. recording-20240518-103001.avi keeps the 20 frames (00:00) recorded before."
            expect log error "Recording the screen into 'recording-20240518-103001.avi' stopped: No space left on device"
            expect logs error 1
            tap StopButton
            tap Back
            wait-until scene Launcher timeout 5
            """;
        var appends = 0;
        var run = ScriptHarness.Run(script, new EngineOptions { Now = ScriptHarness.DefaultNow },
            prepare: rt => rt.Files.InjectFaults((op, path) => op == FileOperation.Append && path.EndsWith(".avi", StringComparison.Ordinal) && ++appends > 21 ? new IOException("No space left on device") : null),
            inspect: rt => File.Copy(Directory.GetFiles(rt.App.PersistentDataPath, "*.avi").Single(), copy["video.avi"]));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.TraceText}");
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(copy["video.avi"]));
        Assert.Equal(20, reader.FrameCount);
        reader.DecodeFrame(19, new byte[540 * 960 * 3]);
        if (Ffprobe.SkipReason is null) Assert.Equal(20, Ffprobe.Probe(copy["video.avi"]).FramesRead);
    }

    [Fact]
    public void An_unwritable_folder_refuses_to_record_with_a_message()
    {
        var script = Open + """

            tap StartButton
            expect popup "Cannot record a video: Access to the path is denied."
            expect interactable StartButton true
            expect interactable StopButton false
            expect text Status ~ "\nRecording: -\nVideo: -\n"
            expect no-file persistent/*.avi
            expect logs error 1
            """;
        var run = ScriptHarness.Run(script, new EngineOptions { Now = ScriptHarness.DefaultNow },
            prepare: rt => rt.Files.InjectFaults((op, path) => op == FileOperation.Write && path.EndsWith(".avi", StringComparison.Ordinal) ? new UnauthorizedAccessException("Access to the path is denied.") : null));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.TraceText}");
        Assert.DoesNotContain(run.OfType("file"), l => l.Contains(".avi", StringComparison.Ordinal));
    }

    private static string Clock(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{(int)seconds / 60:00}:{(int)seconds % 60:00}");

    private static long FrameOf(ScriptResult run, string type, string textStart) =>
        run.Trace.Select(l => JsonDocument.Parse(l)).First(d => d.RootElement.GetProperty("type").GetString() == type &&
            d.RootElement.GetProperty("text").GetString()!.StartsWith(textStart, StringComparison.Ordinal)).RootElement.GetProperty("frame").GetInt64();

    // The screenshots of the script, each with the frame after which it was taken (that of the expect just before it).
    private static IEnumerable<(string Shot, long Frame)> ScreenshotFrames(ScriptResult run)
    {
        var lines = TourPart.Split('\n');
        var expects = run.Trace.Select(l => JsonDocument.Parse(l)).Where(d => d.RootElement.GetProperty("type").GetString() == "expect")
            .ToDictionary(d => d.RootElement.GetProperty("line").GetInt32(), d => d.RootElement.GetProperty("frame").GetInt64());
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("screenshot shots/", StringComparison.Ordinal)) continue;
            Assert.True(expects.TryGetValue(i, out var frame), $"the line before '{line}' must be an expect");
            yield return (line["screenshot shots/".Length..], frame);
        }
    }

    // A screenshot halved: each pixel the rounded mean of the four it covers, rows from the bottom.
    private static byte[] Halved(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        var half = new byte[540 * 960 * 3];
        for (var y = 0; y < 960; y++)
            for (var x = 0; x < 540; x++)
                for (var c = 0; c < 3; c++)
                {
                    // The PNG's rows run from the top; row y from the bottom of the half covers the screen's rows from the bottom 2y, 2y + 1.
                    int top = 1919 - 2 * y - 1, sum = 0;
                    for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++) sum += image.Data[((top + dy) * 1080 + 2 * x + dx) * 3 + c];
                    half[(y * 540 + x) * 3 + c] = (byte)((sum + 2) / 4);
                }
        return half;
    }

    private static (double Share, int Largest) Compare(byte[] expected, byte[] actual)
    {
        var over = 0;
        var largest = 0;
        for (var i = 0; i < expected.Length / 3; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(expected[3 * i + c] - actual[3 * i + c]));
            largest = Math.Max(largest, d);
            if (d > ChannelTolerance) over++;
        }
        return ((double)over / (expected.Length / 3), largest);
    }
}
