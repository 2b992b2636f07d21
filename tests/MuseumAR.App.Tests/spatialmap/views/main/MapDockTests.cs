using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.main;

public class MapDockTests
{
    /// <summary>A 1080-wide screen with a dock over its left half, its open button, and another button elsewhere.</summary>
    private sealed class DockScene
    {
        public DockScene(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
        {
            var registry = new SceneRegistry();
            registry.Add("Dock", rt =>
            {
                var canvas = UiBuilder.Canvas(rt);
                var panel = UiBuilder.Box(canvas.Transform, "MapDock", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
                UiBuilder.Background(panel, UiBuilder.PanelColor);
                Dock = panel.AddComponent<MapDockController>();
                Open = UiBuilder.Button(canvas.Transform, "OpenButton", "Maps", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(200, 120));
                Open.SceneObject.SetActive(false);
                Dock.OpenButton = Open;
                UiBuilder.Button(canvas.Transform, "Other", "Other", new Vector2(1, 0), new Vector2(-200, 200), new Vector2(300, 200));
            });
            Runtime = new EngineRuntime(new EngineOptions { Platform = platform, FirstScene = "Dock", DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-dock-" + Guid.NewGuid().ToString("N")) }, registry);
            Runtime.LoadScene("Dock");
            Host = new HeadlessHost(Runtime);
            Host.RunFrames(2);
        }

        public EngineRuntime Runtime { get; }
        public HeadlessHost Host { get; }
        public MapDockController Dock { get; private set; } = null!;
        public Button Open { get; private set; } = null!;
        public RectTransform Rect => Dock.GetComponent<RectTransform>()!;
        public float X => Rect.OffsetMax.X;
        public bool Closed => Open.SceneObject.ActiveSelf;

        public void Tap(Vector2 at)
        {
            Runtime.Input.FeedFinger(0, true, at);
            Host.RunFrames(1);
            Runtime.Input.FeedFinger(0, false, at);
            Host.RunFrames(1);
        }

        public void Click(Vector2 at, int button = 0)
        {
            Runtime.Input.FeedMousePosition(at);
            Runtime.Input.FeedMouseButton(button, true);
            Host.RunFrames(1);
            Runtime.Input.FeedMouseButton(button, false);
            Host.RunFrames(1);
        }
    }

    private static readonly Vector2 Outside = new(800, 1500);
    private static readonly Vector2 OnOther = new(880, 200);

    [Fact]
    public void A_540_wide_dock_on_a_1080_screen_closes_to_minus_550_8_in_about_half_a_second_and_opens_back_to_zero()
    {
        var s = new DockScene();
        var start = s.Runtime.Clock.Time;
        s.Dock.ShowAndHide(false);
        Assert.True(s.Host.RunUntil(() => s.Closed, 120));
        Assert.InRange(s.Runtime.Clock.Time - start, 0.49, 0.53);
        Assert.Equal(-550.8f, s.Rect.OffsetMax.X, 3);
        Assert.Equal(-550.8f, s.Rect.OffsetMin.X, 3);
        Assert.Equal(540f, s.Rect.Rect.Width, 3);

        s.Dock.ShowAndHide(true);
        Assert.False(s.Closed);
        s.Host.RunFrames(40);
        Assert.Equal(0f, s.Rect.OffsetMax.X);
        Assert.Equal(0f, s.Rect.OffsetMin.X);
        Assert.False(s.Closed);
    }

    [Fact]
    public void A_frame_of_a_tenth_of_a_second_moves_the_dock_by_108()
    {
        var s = new DockScene();
        s.Dock.ShowAndHide(false);
        var before = s.X;
        s.Runtime.RunFrame(0.1);
        Assert.Equal(before - 108f, s.X, 3);
    }

    [Fact]
    public void A_slide_reversed_midway_starts_from_where_it_stands_and_the_open_button_waits_for_a_finished_closing()
    {
        var s = new DockScene();
        s.Dock.ShowAndHide(false);
        s.Host.RunFrames(10);
        var midway = s.X;
        Assert.InRange(midway, -550f, -100f);
        s.Dock.ShowAndHide(true);
        Assert.Equal(midway + 1080f / 60f, s.X, 2);
        s.Host.RunFrames(5);
        s.Dock.ShowAndHide(false);
        var from = s.X;
        Assert.True(from > midway);
        Assert.False(s.Closed);
        Assert.True(s.Host.RunUntil(() => s.Closed, 120));
        Assert.Equal(-550.8f, s.X, 3);
    }

    [Fact]
    public void Show_on_an_open_dock_and_hide_on_a_closed_one_end_at_once_without_moving()
    {
        var s = new DockScene();
        s.Dock.ShowAndHide(true);
        Assert.Equal(0f, s.X);
        Assert.False(s.Closed);
        s.Dock.ShowAndHide(false);
        s.Host.RunUntil(() => s.Closed, 120);
        s.Dock.ShowAndHide(false);
        Assert.Equal(-550.8f, s.X, 3);
        Assert.True(s.Closed);
    }

    [Theory]
    [MemberData(nameof(Platforms.Desktop), MemberType = typeof(Platforms))]
    public void On_every_desktop_player_and_the_editor_a_left_click_outside_the_interface_toggles_and_a_right_click_does_not(RuntimePlatform platform)
    {
        var s = new DockScene(platform);
        s.Click(Outside, button: 1);
        s.Host.RunFrames(40);
        Assert.Equal(0f, s.X);
        s.Click(Outside);
        s.Host.RunFrames(40);
        Assert.True(s.Closed);
        s.Click(Outside);
        s.Host.RunFrames(40);
        Assert.False(s.Closed);
        Assert.Equal(0f, s.X);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Taps_over_the_interface_never_toggle_and_a_tap_outside_does(RuntimePlatform platform)
    {
        var s = new DockScene(platform);
        s.Tap(OnOther);
        s.Tap(new Vector2(200, 900)); // on the dock itself
        s.Host.RunFrames(40);
        Assert.Equal(0f, s.X);
        s.Tap(Outside);
        s.Host.RunFrames(40);
        Assert.True(s.Closed);
        s.Tap(OnOther);
        s.Host.RunFrames(40);
        Assert.True(s.Closed);
    }

    [Fact]
    public void A_second_finger_while_the_first_is_held_does_not_toggle()
    {
        var s = new DockScene(RuntimePlatform.Android);
        s.Runtime.Input.FeedFinger(0, true, OnOther);
        s.Host.RunFrames(2);
        s.Runtime.Input.FeedFinger(1, true, Outside);
        s.Host.RunFrames(2);
        s.Runtime.Input.FeedFinger(1, false, Outside);
        s.Runtime.Input.FeedFinger(0, false, OnOther);
        s.Host.RunFrames(40);
        Assert.Equal(0f, s.X);
        Assert.False(s.Closed);
    }
}
