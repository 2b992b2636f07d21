using MuseumAR.Desktop.Media;
using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Desktop.Tests.Media;

/// <summary>The OpenCvSharp decoder on the shipped videos, and the fallback to the built-in reader when it cannot load.</summary>
public sealed class DesktopMediaTests : IDisposable
{
    private static readonly string Videos = Path.Combine(DataDirectories.FindAssets(), "videos");
    private readonly TempDataDirectory dataDir = new("museumar-desktop-video");

    public void Dispose() => dataDir.Dispose();

    // The generator's marker: a 48-pixel square 16 pixels in from the top-left, red, green, blue by frame index mod 3.
    private static readonly (byte R, byte G, byte B)[] Marker = { (230, 40, 40), (40, 200, 60), (40, 70, 230) };

    private static void AssertMarker(int frame, byte[] rgb, int width, int height)
    {
        var at = ((height - 1 - 40) * width + 40) * 3;
        var (r, g, b) = Marker[frame % 3];
        var actual = (rgb[at], rgb[at + 1], rgb[at + 2]);
        Assert.True(Math.Abs(actual.Item1 - r) <= 12 && Math.Abs(actual.Item2 - g) <= 12 && Math.Abs(actual.Item3 - b) <= 12,
            $"frame {frame}: expected the marker about ({r}, {g}, {b}), decoded {actual}");
    }

    [OpenCvFact]
    public void OpenCvSharp_opens_the_shipped_videos_with_their_size_rate_and_length()
    {
        var backend = new OpenCvVideoBackend(new EngineLog());
        foreach (var (file, w, h, fps, frames) in new[] { ("spotlight.avi", 640, 360, 10.0, 30), ("turntable.avi", 320, 180, 15.0, 60) })
        {
            using var source = backend.OpenFile(Path.Combine(Videos, file), out var reason);
            Assert.True(source is not null, $"{file}: {reason}");
            Assert.Equal((w, h, fps, frames, true), (source.Width, source.Height, source.FrameRate, source.FrameCount, source.DecodesFrames));
        }
    }

    [OpenCvFact]
    public void OpenCvSharp_decodes_frames_in_order_and_after_jumps_bottom_row_first()
    {
        using var source = new OpenCvVideoBackend(new EngineLog()).OpenFile(Path.Combine(Videos, "spotlight.avi"), out var reason)!;
        Assert.NotNull(source);
        var rgb = new byte[640 * 360 * 3];
        foreach (var frame in new[] { 0, 1, 2, 7, 3, 29, 0 })
        {
            source.DecodeFrame(frame, rgb);
            AssertMarker(frame, rgb, 640, 360);
        }
    }

    [OpenCvFact]
    public void OpenCvSharp_plays_a_fetched_copy_from_a_scratch_file_it_removes_afterwards()
    {
        var source = new OpenCvVideoBackend(new EngineLog()).OpenBytes(File.ReadAllBytes(Path.Combine(Videos, "turntable.avi")), "https://hallsense.example/videos/turntable.avi", out var reason);
        Assert.True(source is not null, reason);
        var rgb = new byte[320 * 180 * 3];
        source.DecodeFrame(4, rgb);
        AssertMarker(4, rgb, 320, 180);
        // Other test processes fetch videos too, so look at this source's own scratch file only.
        var scratch = ((OpenCvVideoSource)source).ScratchFile;
        Assert.True(scratch is not null && File.Exists(scratch), $"the fetched copy should be read from a scratch file, got '{scratch}'");
        source.Dispose();
        Assert.False(File.Exists(scratch), $"the scratch file '{scratch}' should be gone once the source is disposed");
    }

    [OpenCvFact]
    public void OpenCvSharp_refuses_a_file_it_cannot_read_with_a_reason()
    {
        var path = dataDir["noise.mp4"];
        File.WriteAllBytes(path, new byte[4096]);
        Assert.Null(new OpenCvVideoBackend(new EngineLog()).OpenFile(path, out var reason));
        Assert.Contains("cannot open", reason);
    }

    [OpenCvFact]
    public void A_player_with_OpenCvSharp_installed_plays_the_shipped_video()
    {
        var runtime = Runtime();
        Assert.True(DesktopMedia.InstallVideo(runtime, loadFailure: null));
        var player = PlaySpotlight(runtime, seconds: 0.5);
        Assert.Equal("OpenCvSharp", player.DecoderName);
        AssertMarker(5, player.Texture!.Data, 640, 360);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    [OpenCvFact]
    public void A_file_no_decoder_reads_is_logged_with_both_decoders_reasons()
    {
        var runtime = Runtime();
        DesktopMedia.InstallVideo(runtime, loadFailure: null);
        var path = dataDir["noise.avi"];
        File.WriteAllBytes(path, new byte[4096]);
        var player = runtime.CreateObject("Panel").AddComponent<VideoPlayer>();
        player.Source = VideoSourceMode.Url;
        player.Url = new Uri(path).AbsoluteUri;
        player.Play();
        new HeadlessHost(runtime).RunFrames(3);
        var error = Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains("OpenCvSharp: VideoCapture cannot open it", error);
        Assert.Contains("Motion-JPEG reader: not an AVI file", error);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void When_OpenCvSharp_cannot_load_one_info_line_names_the_package_and_the_built_in_reader_plays()
    {
        var runtime = Runtime();
        var failure = DesktopMedia.TryLoad(() => throw new DllNotFoundException("Unable to load shared library 'OpenCvSharpExtern'"));

        Assert.False(DesktopMedia.InstallVideo(runtime, failure));
        Assert.Null(runtime.Services.Find<IVideoBackend>());
        var line = Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Info).Text;
        Assert.Contains("OpenCvSharpExtern", line);
        Assert.Contains("install the Debian package libgtk-3-0", line);

        var player = PlaySpotlight(runtime, seconds: 0.5);
        Assert.Equal(MjpegAviReader.Name, player.DecoderName);
        AssertMarker(5, player.Texture!.Data, 640, 360);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_native_library_that_loads_is_no_failure()
    {
        Assert.Null(DesktopMedia.TryLoad(() => { }));
        Assert.Contains("missing", DesktopMedia.TryLoad(() => throw new TypeInitializationException("OpenCvSharp.NativeMethods", new DllNotFoundException("missing"))));
    }

    private EngineRuntime Runtime() =>
        new(new EngineOptions { DataDirectory = dataDir.Path, AssetsDirectory = DataDirectories.FindAssets(), Step = 0.05 }, new SceneRegistry());

    private static VideoPlayer PlaySpotlight(EngineRuntime runtime, double seconds)
    {
        var player = runtime.CreateObject("Panel").AddComponent<VideoPlayer>();
        player.Clip = "videos/spotlight.avi";
        player.Play();
        var host = new HeadlessHost(runtime);
        host.RunFrames(1);
        Assert.True(player.IsPrepared);
        host.RunSeconds(seconds);
        Assert.Equal(seconds, player.Time, 6);
        Assert.Equal(TextureFormat.Rgb24, player.Texture!.Format);
        return player;
    }
}
