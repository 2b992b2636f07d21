using System.Numerics;
using ImageTracking_Video;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.ArSdk.Popup;

namespace MuseumAR.App.Tests.Demos.ImageTracking_Video;

public class ImageVideoAgentTests
{
    // In front of the painting P1 (north wall, x = -3, centre 1.6 m high), 3.5 m away.
    private static readonly Vector3 FacingPainting = new(-3, 1.6f, -1);
    // Facing the east wall, P1 behind.
    private static readonly Vector3 Away = new(3, 1.6f, 0);

    [Theory]
    [InlineData(false, false, false, false, VideoCommand.None)]
    [InlineData(false, false, true, false, VideoCommand.None)]
    [InlineData(false, true, false, false, VideoCommand.None)]
    [InlineData(false, true, true, false, VideoCommand.None)]
    [InlineData(true, true, false, false, VideoCommand.Play)]
    [InlineData(true, true, true, true, VideoCommand.Play)]
    [InlineData(true, false, false, false, VideoCommand.Pause)]
    [InlineData(true, false, true, false, VideoCommand.Pause)]
    public void Show_and_play_rule(bool ready, bool found, bool prepared, bool shown, VideoCommand command) =>
        Assert.Equal((shown, command), VideoPlayerAgent.Rule(ready, found, prepared));

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1.5f, 2f / 3f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void Fitted_scale_follows_the_aspect_ratio(float aspect, float y) =>
        Assert.Equal(new Vector3(1, y, 1), VideoPlayerAgent.FittedScale(aspect));

    private static DemoTestApp Start(EngineOptions? options = null)
    {
        var app = new DemoTestApp("ImageTracking_Video", options ?? new EngineOptions());
        app.Sdk.Device.SetPose(Away, -90, 0);
        app.Host.RunSeconds(2);
        return app;
    }

    private static MeshRenderer Renderer(DemoTestApp app) => app.Object("VideoPanel").GetComponent<MeshRenderer>()!;

    private static VideoPlayer Player(DemoTestApp app) => app.Object("VideoPanel").GetComponent<VideoPlayer>()!;

    [Fact]
    public void The_panel_shows_and_plays_only_while_the_painting_is_in_view()
    {
        var app = Start();
        var painting = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        // A direct address on the desktop, but nothing plays or shows before the first find.
        Assert.False(painting.IsTracked);
        Assert.False(Renderer(app).Enabled);
        Assert.False(Player(app).IsPlaying);

        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        Assert.True(app.Host.RunUntil(() => painting.IsTracked, 120));
        Assert.True(app.Host.RunUntil(() => Renderer(app).Enabled, 120), "the panel never showed");
        Assert.True(Player(app).IsPlaying);
        Assert.Equal(new Vector3(1, 1 / 1.5f, 1), app.Object("VideoPanel").Transform.LocalScale);

        app.Sdk.Device.SetPose(Away, -90, 0);
        app.Host.RunFrames(2);
        Assert.False(painting.IsTracked);
        Assert.False(Renderer(app).Enabled);
        Assert.False(Player(app).IsPlaying);
        var pausedAt = Player(app).Time;
        app.Host.RunSeconds(1);
        Assert.Equal(pausedAt, Player(app).Time);

        // Prepared stays true: the panel shows at once on the next find and the video resumes.
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        app.Host.RunFrames(2);
        Assert.True(painting.IsTracked);
        Assert.True(Renderer(app).Enabled);
        Assert.True(Player(app).IsPlaying);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void With_FitTarget_off_the_panel_keeps_its_scale()
    {
        var app = new DemoTestApp("ImageTracking_Video");
        var panel = app.Object("VideoPanel");
        panel.GetComponent<VideoPlayerAgent>()!.FitTarget = false;
        panel.Transform.LocalScale = new Vector3(0.9f, 0.4f, 1);
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        app.Host.RunSeconds(2);
        Assert.True(app.Object("ImageTarget").GetComponent<ImageTargetController>()!.IsTracked);
        Assert.Equal(new Vector3(0.9f, 0.4f, 1), panel.Transform.LocalScale);
    }

    [Fact]
    public void The_scale_is_set_again_at_every_find()
    {
        var app = Start();
        var panel = app.Object("VideoPanel").Transform;
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        app.Host.RunFrames(3);
        panel.LocalScale = Vector3.One * 3;
        app.Sdk.Device.SetPose(Away, -90, 0);
        app.Host.RunFrames(2);
        Assert.Equal(Vector3.One * 3, panel.LocalScale);
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        app.Host.RunFrames(2);
        Assert.Equal(new Vector3(1, 1 / 1.5f, 1), panel.LocalScale);
    }

    // On Android below API level 29 the first run copies the video first: a find during the copy
    // leaves the panel hidden, and it shows once the copy is done and the video prepared.
    [Fact]
    public void On_a_first_Android_run_the_panel_waits_for_the_copy()
    {
        // Not deterministic, so frames go on while a job of the worker is held up: a job queued ahead
        // of the copy keeps it waiting until the painting has been found.
        var app = new DemoTestApp("ImageTracking_Video", new EngineOptions { Platform = RuntimePlatform.Android, Deterministic = false }, androidApiLevel: 28);
        var painting = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        using var gate = new ManualResetEventSlim(false);
        app.Sdk.Worker.Run(() => gate.Wait(TimeSpan.FromSeconds(20)));
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        Assert.True(app.Host.RunUntil(() => painting.IsTracked, 300));
        app.Host.RunFrames(10);
        Assert.False(Renderer(app).Enabled);
        Assert.True(string.IsNullOrEmpty(Player(app).Url));
        // The painting is found and the copy has not run: the case is set up. Once the gate opens the
        // copy may end before the next frame, so only what the panel does from here on is checked.
        gate.Set();
        var shownBeforeReady = false;
        Assert.True(app.Host.RunUntil(() =>
        {
            shownBeforeReady |= Renderer(app).Enabled && string.IsNullOrEmpty(Player(app).Url);
            if (!Renderer(app).Enabled) Thread.Sleep(1); // let the worker finish the copy
            return Renderer(app).Enabled;
        }, 3000), "the panel never showed");
        Assert.False(shownBeforeReady, "the panel showed before the copy was ready");
        Assert.True(painting.IsTracked);
        Assert.StartsWith("file://", Player(app).Url);
        Assert.EndsWith("persistent/videos/spotlight.avi", Player(app).Url);
        Assert.Empty(app.Errors);
    }

    // From API level 29 the web copy plays: one popup for the agent, no local copy, and still only
    // shown while the painting is in view.
    [Fact]
    public void From_Android_API_29_the_web_copy_plays_on_the_painting()
    {
        var app = new DemoTestApp("ImageTracking_Video", new EngineOptions { Platform = RuntimePlatform.Android }, androidApiLevel: 29);
        using var popups = new ReportedEvents<PopupEvent>(app.Runtime);
        Assert.Equal("https://hallsense.example/videos/spotlight.avi", Player(app).Url);
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        Assert.True(app.Host.RunUntil(() => Renderer(app).Enabled, 600), "the panel never showed");
        Assert.Empty(popups.All); // the one popup came on the first frame, before this listener; its log line stays
        Assert.Single(app.Runtime.Log.Entries, e => e.Text.StartsWith("Use web video to workaround MuseumAR Engine VideoPlayer bug on Android Q", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(app.Runtime.App.PersistentDataPath, "videos", "spotlight.avi")));
    }
}
