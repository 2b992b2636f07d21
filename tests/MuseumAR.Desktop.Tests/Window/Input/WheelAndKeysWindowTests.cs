using System.Numerics;
using MuseumAR.App;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Desktop.Window.Overlay;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Tests.Window.Input;

/// <summary>
/// Desktop habits of the window, with real X events (xdotool): the mouse wheel pinches about the
/// pointer as phone emulators do (and scrolls lists over the interface), F2 shows the frame rate,
/// F11 fills the monitor and gives the window back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WheelAndKeysWindowTests : WindowRunTests
{
    private static void MoveTo(string window, Vector2 at) =>
        Xdo.Run("mousemove", "--window", window, ((int)MathF.Round(at.X)).ToString(), ((int)MathF.Round(at.Y)).ToString());

    // Notches of the wheel (button 4 up, 5 down), then frames until the wheel's fingers have lifted.
    private static void Wheel(WindowHost host, int notches, Action? whilePinching = null)
    {
        Xdo.Run("click", "--repeat", Math.Abs(notches).ToString(), "--delay", "1", notches > 0 ? "4" : "5");
        host.RunFrame();
        Assert.True(host.Input.Pinch.Active, "the wheel put no fingers down");
        whilePinching?.Invoke();
        for (var i = 0; i < 200 && host.Input.Pinch.Active; i++) host.RunFrame();
        Assert.False(host.Input.Pinch.Active, "the wheel's fingers never lifted");
        Frames(host, 2);
    }

    [DisplayFact]
    public void The_wheel_pinches_the_cube_about_the_pointer_three_notches_up_by_1_15_cubed_and_down_again()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        host.Overlay.PlanOnArScreens = false;
        Frames(host, 20);
        var cube = runtime.AllObjects().Single(o => o.Name == "TouchControl").Transform;
        var window = Xdo.Window();
        var pointer = host.Box.ToWindow(new Vector2(600, 900));
        MoveTo(window, pointer);
        Frames(host, 3);
        var before = cube.LocalScale.X;

        Wheel(host, 3, () =>
        {
            var touches = runtime.Input.Touches;
            Assert.Equal(2, touches.Count);
            var middle = (touches[0].Position + touches[1].Position) / 2;
            Assert.True(Vector2.Distance(middle, host.Box.ToScreen(pointer)) < 2, $"the fingers pinch about {middle}, the pointer is at {host.Box.ToScreen(pointer)}");
        });
        var up = cube.LocalScale.X / before;
        Assert.InRange(up, 1.15f * 1.15f * 1.15f * 0.97f, 1.15f * 1.15f * 1.15f * 1.03f);

        Wheel(host, -3);
        Assert.InRange(cube.LocalScale.X / before, 0.97f, 1.03f);
        Assert.Equal(0, runtime.Input.TouchCount);
    }

    [DisplayFact]
    public void Over_the_launchers_list_the_wheel_scrolls_it_and_no_finger_goes_down()
    {
        var settings = Settings("Launcher") with { Engine = Settings("Launcher").Engine with { ScreenHeight = 1400 } };
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 5);
        var rows = runtime.AllObjects().Single(o => o.Name == "Rows").GetComponent<RectTransform>()!;
        var list = runtime.AllObjects().Single(o => o.Name == "SceneList").GetComponent<RectTransform>()!.Rect;
        MoveTo(Xdo.Window(), host.Box.ToWindow(list.Center));
        Frames(host, 3);
        var top = rows.AnchoredPosition;

        Xdo.Run("click", "--repeat", "3", "--delay", "1", "5");
        Frames(host, 5);

        Assert.False(host.Input.Pinch.Active);
        Assert.Equal(0, runtime.Input.TouchCount);
        Assert.True(MathF.Abs(rows.AnchoredPosition.Y - top.Y) > 10, $"the list did not scroll: {top} → {rows.AnchoredPosition}");
    }

    [DisplayFact]
    public void F2_shows_the_frame_rate_clear_of_the_apps_controls_and_F11_fills_the_monitor_and_gives_the_window_back()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 5);
        var window = Xdo.Window();
        MoveTo(window, new Vector2(270, 480));
        Assert.Contains(WindowOverlay.Controls, l => l.Contains("F2: frames per second", StringComparison.Ordinal));

        Xdo.Run("key", "F2");
        Frames(host, 40); // more than half a second of real frames: the figures are there
        Assert.True(host.Overlay.FrameRateShown);
        Assert.Matches(@"^\d+ fps · \d+\.\d ms$", host.Overlay.FrameRate.Text);
        var panel = host.Overlay.FrameRatePanel;
        foreach (var name in new[] { "Back", "StatusPanel" })
        {
            var r = runtime.AllObjects().Single(o => o.Name == name).GetComponent<RectTransform>()!.Rect;
            var topLeft = host.Box.ToWindow(new Vector2(r.X, r.YMax));
            Assert.False(Raylib.CheckCollisionRecs(panel, new Rectangle(topLeft.X, topLeft.Y, r.Width * host.Box.Scale, r.Height * host.Box.Scale)),
                $"the frame rate at {panel.X},{panel.Y} covers {name}");
        }
        Xdo.Run("key", "F2");
        Frames(host, 2);
        Assert.False(host.Overlay.FrameRateShown);

        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Xdo.Run("key", "F11");
        Frames(host, 10);
        var monitor = Raylib.GetCurrentMonitor();
        Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Assert.Equal(Raylib.GetScreenHeight(), (int)MathF.Round(host.Box.Height));
        Xdo.Run("key", "F11");
        Frames(host, 10);
        Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }
}
