using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>The player's state machine on a fixed clock of 0.05 s frames, with the shipped videos and the built-in reader.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private const double Step = 0.05;
    private readonly TempDataDirectory dataDir = new("museumar-video");
    private readonly EngineRuntime runtime;
    private readonly HeadlessHost host;
    private readonly VideoPlayer player;
    private int prepared;

    public VideoPlayerTests()
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = dataDir.Path, AssetsDirectory = ShippedAssets.Root, Step = Step }, new SceneRegistry());
        host = new HeadlessHost(runtime);
        player = runtime.CreateObject("Screen").AddComponent<VideoPlayer>();
        player.PrepareCompleted += p => { Assert.Same(player, p); prepared++; };
    }

    public void Dispose() => dataDir.Dispose();

    private void UseUrl(string file)
    {
        player.Source = VideoSourceMode.Url;
        player.Url = new Uri(ShippedAssets.Video(file)).AbsoluteUri;
    }

    private (byte, byte, byte) MarkerOfTexture()
    {
        var t = player.Texture!;
        var c = t.GetPixel(SampleVideos.MarkerLeft + SampleVideos.MarkerSize / 2, t.Height - 1 - (SampleVideos.MarkerTop + SampleVideos.MarkerSize / 2));
        return (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));
    }

    private void AssertShowsFrame(int frame)
    {
        var (r, g, b) = MarkerOfTexture();
        MjpegAviReaderTests.AssertColour(SampleVideos.MarkerColour(frame), new[] { r, g, b }, 0, $"texture at time {player.Time:0.###}");
    }

    private string[] Errors() => runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    [Fact]
    public void Prepare_opens_the_file_and_raises_prepare_completed_once()
    {
        UseUrl("spotlight.avi");
        player.Prepare();
        player.Prepare();
        Assert.False(player.IsPrepared);
        host.RunFrames(1);
        player.Prepare();
        host.RunFrames(3);

        Assert.Equal(1, prepared);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal((640, 360, 10.0, 30, 3.0), (player.Width, player.Height, player.FrameRate, player.FrameCount, player.Length));
        Assert.Equal(MjpegAviReader.Name, player.DecoderName);
        Assert.Same(player.Texture, ((ITextureSource)player).CurrentTexture);
        Assert.Equal(TextureFormat.Rgb24, player.Texture!.Format);
        AssertShowsFrame(0);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Play_before_prepare_prepares_first_then_time_follows_game_time()
    {
        UseUrl("spotlight.avi");
        Assert.Null(((ITextureSource)player).CurrentTexture);
        player.Play();
        host.RunFrames(1); // prepared at this frame's dispatch, after the each-frame calls
        Assert.Equal(1, prepared);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Time);

        host.RunFrames(10);
        Assert.Equal(0.5, player.Time, 6);
        Assert.Equal(5, player.Frame);
        AssertShowsFrame(5);
    }

    [Fact]
    public void Pause_holds_time_and_picture_and_play_resumes_where_it_paused()
    {
        UseUrl("spotlight.avi");
        player.Play();
        host.RunFrames(1 + 8);
        player.Pause();
        var version = player.Texture!.Version;
        host.RunFrames(20);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.4, player.Time, 6);
        Assert.Equal(version, player.Texture.Version);
        AssertShowsFrame(4);

        player.Play();
        host.RunFrames(4);
        Assert.Equal(0.6, player.Time, 6);
        AssertShowsFrame(6);
    }

    [Fact]
    public void Time_follows_the_time_scale()
    {
        UseUrl("spotlight.avi");
        player.Play();
        host.RunFrames(1);
        runtime.Clock.TimeScale = 0.5f;
        host.RunFrames(10);
        Assert.Equal(0.25, player.Time, 6);
    }

    [Fact]
    public void A_looping_video_wraps_to_the_start()
    {
        player.Source = VideoSourceMode.Clip;
        player.Clip = "videos/turntable.avi";
        player.IsLooping = true;
        player.Play();
        host.RunFrames(1 + 84); // 4.2 s into a 4 s video
        Assert.True(player.IsPlaying);
        Assert.Equal(0.2, player.Time, 6);
        Assert.Equal(3, player.Frame);
        AssertShowsFrame(3);
    }

    [Fact]
    public void A_video_that_does_not_loop_stops_on_its_last_frame_and_play_restarts_it()
    {
        UseUrl("spotlight.avi");
        player.Play();
        host.RunFrames(1 + 70);
        Assert.False(player.IsPlaying);
        Assert.Equal(3.0, player.Time, 6);
        Assert.Equal(29, player.Frame);
        AssertShowsFrame(29);

        player.Play();
        host.RunFrames(2);
        Assert.Equal(0.1, player.Time, 6);
        Assert.Equal(1, prepared);
    }

    public static TheoryData<string, string> Failures() => new()
    {
        { "file:///no/such/dir/missing.avi", "no file at '/no/such/dir/missing.avi'" },
        { "", "no address is set" },
        { "ftp://example.org/v.avi", "neither file:// nor https://" },
        { "https://hallsense.example/videos/spotlight.avi", "no web content service" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_video_that_cannot_be_had_logs_one_clear_error_and_nothing_else_happens(string url, string reason)
    {
        player.Source = VideoSourceMode.Url;
        player.Url = url;
        player.Play();
        host.RunFrames(5);
        var error = Assert.Single(Errors());
        Assert.Contains("VideoPlayer on 'Screen'", error);
        Assert.Contains(reason, error);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, prepared);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void An_undecodable_file_logs_why_no_decoder_reads_it()
    {
        var path = dataDir["broken.avi"];
        File.WriteAllBytes(path, "RIFF\0\0\0\0AVI garbage that is no video"u8.ToArray());
        player.Source = VideoSourceMode.Url;
        player.Url = new Uri(path).AbsoluteUri;
        player.Prepare();
        host.RunFrames(2);
        var error = Assert.Single(Errors());
        Assert.Contains("no decoder reads it", error);
        Assert.Contains("no native decoder is loaded", error);
        Assert.Equal(0, prepared);
    }

    [Fact]
    public void A_bad_frame_in_the_middle_is_logged_once_and_playback_goes_on()
    {
        var good = MjpegAviReaderTests.Picture(32, 16, (10, 200, 10));
        var path = dataDir["glitch.avi"];
        File.WriteAllBytes(path, MjpegAviWriter.Write(new[] { good, new byte[100], good, good }, 32, 16, 10));
        player.Source = VideoSourceMode.Url;
        player.Url = new Uri(path).AbsoluteUri;
        player.Play();
        host.RunFrames(1 + 6);
        var error = Assert.Single(Errors());
        Assert.Contains("frame 1", error);
        Assert.Equal(0.3, player.Time, 6);
    }

    [Fact]
    public void Without_a_native_decoder_other_formats_prepare_and_play_without_pictures()
    {
        // An AVI of another codec: its timing is read, its frames are not decoded.
        var path = dataDir["other.avi"];
        var frames = Enumerable.Range(0, 20).Select(_ => new byte[64]).ToArray();
        File.WriteAllBytes(path, MjpegAviWriter.Write(frames, 64, 32, 10, codec: "H264"));
        player.Source = VideoSourceMode.Url;
        player.Url = new Uri(path).AbsoluteUri;
        player.IsLooping = true;
        player.Play();
        host.RunFrames(1 + 50);

        Assert.Equal(1, prepared);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 6); // 2.5 s into a 2 s video
        Assert.Null(((ITextureSource)player).CurrentTexture);
        Assert.Empty(Errors());
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("plays without pictures") && e.Text.Contains("AVI (H264)"));
    }

    [Fact]
    public void An_https_address_is_fetched_through_the_web_content_service_and_played_from_memory()
    {
        var web = new FakeWeb(runtime) { ["https://hallsense.example/videos/turntable.avi"] = File.ReadAllBytes(ShippedAssets.Video("turntable.avi")) };
        runtime.Services.Set<IWebContent>(web);
        player.Source = VideoSourceMode.Url;
        player.Url = "https://hallsense.example/videos/turntable.avi";
        player.Play();
        host.RunFrames(1 + 1 + 10);
        Assert.Equal(1, prepared);
        Assert.Equal((320, 180), (player.Width, player.Height));
        Assert.Equal(10 * Step, player.Time, 6);
        AssertShowsFrame(7);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_failed_fetch_is_logged_with_its_reason()
    {
        runtime.Services.Set<IWebContent>(new FakeWeb(runtime));
        player.Source = VideoSourceMode.Url;
        player.Url = "https://hallsense.example/videos/none.avi";
        player.Play();
        host.RunFrames(3);
        Assert.Contains("fetching it failed: 404", Assert.Single(Errors()));
        Assert.Equal(0, prepared);
    }

    [Fact]
    public void A_new_address_drops_the_prepared_video_and_prepares_the_new_one()
    {
        UseUrl("spotlight.avi");
        player.Play();
        host.RunFrames(5);
        UseUrl("turntable.avi");
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Time);
        player.Play();
        host.RunFrames(1);
        Assert.Equal(2, prepared);
        Assert.Equal((320, 180, 15.0), (player.Width, player.Height, player.FrameRate));
        AssertShowsFrame(0);
    }

    [Fact]
    public void Destroying_a_playing_player_frees_its_texture()
    {
        UseUrl("spotlight.avi");
        player.Play();
        host.RunFrames(3);
        var texture = player.Texture!;
        runtime.Destroy(player.SceneObject);
        host.RunFrames(2);
        Assert.False(texture.IsAlive());
        Assert.Empty(Errors());
    }

    // The 640 × 360 video in a 480 × 320 target: fitting inside leaves bars 25 pixels high above and
    // below, stretching fills them; the marker (centred 40 pixels in from the frame's top-left corner)
    // moves with the mode.
    [Fact]
    public void A_target_texture_shows_each_frame_as_the_aspect_mode_lays_it_out_and_a_new_mode_redraws_a_paused_frame()
    {
        UseUrl("spotlight.avi");
        var target = new Texture2D(480, 320, TextureFormat.Rgb24);
        player.TargetTexture = target;
        player.AspectMode = VideoAspectMode.FitInside;
        Assert.Null(((ITextureSource)player).CurrentTexture);
        player.Play();
        host.RunFrames(1 + 4);
        player.Pause();
        host.RunFrames(2);

        Assert.Same(target, ((ITextureSource)player).CurrentTexture);
        AssertPixel(target, 240, 5, (0, 0, 0), "a bar under the fitted frame");
        AssertPixel(target, 240, 314, (0, 0, 0), "a bar over the fitted frame");
        AssertPixel(target, 30, 319 - (25 + 30), SampleVideos.MarkerColour(player.Frame), "the marker of the frame shown, fitted inside");

        var version = target.Version;
        player.AspectMode = VideoAspectMode.Stretch;
        Assert.True(target.Version > version, "a new mode redraws the paused frame at once");
        Assert.NotEqual((0, 0, 0), Rgb(target, 240, 5));
        AssertPixel(target, 30, 319 - 35, SampleVideos.MarkerColour(player.Frame), "the marker of the frame shown, stretched");

        player.TargetTexture = null;
        Assert.Same(player.Texture, ((ITextureSource)player).CurrentTexture);
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_aspect_mode_that_is_none_of_the_six_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => player.AspectMode = (VideoAspectMode)17);

    private static (int, int, int) Rgb(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));
    }

    private static void AssertPixel(Texture2D t, int x, int y, (byte R, byte G, byte B) want, string what)
    {
        var (r, g, b) = Rgb(t, x, y);
        Assert.True(Math.Abs(r - want.R) <= 24 && Math.Abs(g - want.G) <= 24 && Math.Abs(b - want.B) <= 24,
            $"{what}: pixel ({x}, {y}) is ({r}, {g}, {b}), not near ({want.R}, {want.G}, {want.B})");
    }

    /// <summary>A web of a few addresses; answers arrive on the main thread in the next dispatch, unknown ones fail with 404.</summary>
    private sealed class FakeWeb(EngineRuntime runtime) : IWebContent
    {
        private readonly Dictionary<string, byte[]> pages = new();

        public byte[] this[string address] { set => pages[address] = value; }

        public void Get(string address, Action<byte[]> loaded, Action<string> failed) =>
            runtime.MainThread.Post(() =>
            {
                if (pages.TryGetValue(address, out var bytes)) loaded(bytes);
                else failed($"404 not found: {address}");
            });
    }
}
