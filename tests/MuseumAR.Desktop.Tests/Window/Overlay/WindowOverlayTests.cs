using System.Numerics;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Window.Overlay;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window.Overlay;

/// <summary>
/// The window's own drawings over the app's screen, read back from the window's pixels: the hall
/// plan with the device on it, toggled with M; the controls on F1; the two emulated fingers while
/// Left Ctrl is held — and none of it in the app's own captures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowOverlayTests : WindowRunTests
{
    // The window's picture of the next frame, top row first.
    private ImageResult WindowPicture(WindowHost host, string name)
    {
        var path = Data[name];
        host.CaptureWindowTo = path;
        host.RunFrame();
        return PngPixels.Decode(path, ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte R, byte G, byte B) At(ImageResult image, Vector2 window)
    {
        var i = ((int)MathF.Round(window.Y) * image.Width + (int)MathF.Round(window.X)) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) a, Raylib_cs.Color b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int Brightness((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    // The median brightness of the 21 × 21 pixels around a point: what lies behind a text, whether or
    // not the point itself falls on a letter.
    private static int BrightnessAround(ImageResult image, Vector2 at)
    {
        var values = new List<int>();
        for (var dy = -10; dy <= 10; dy++)
            for (var dx = -10; dx <= 10; dx++)
                values.Add(Brightness(At(image, at + new Vector2(dx, dy))));
        values.Sort();
        return values[values.Count / 2];
    }

    [DisplayFact]
    public void The_plan_shows_the_device_where_it_is_M_hides_it_F1_shows_the_controls_and_the_apps_capture_has_none_of_it()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        var sdk = HallSense.Of(runtime);
        sdk.Device.SetPose(new Vector3(-1.5f, 1.5f, 1.5f), 25, -5); // toward the painting on the north wall
        Frames(host, 30);
        var window = Xdo.Window();
        Xdo.Run("mousemove", "--window", window, "20", "900");
        Frames(host, 2);

        var picture = WindowPicture(host, "overlay.png");
        if (WindowUseTests.DocsFolder() is { } docs) File.Copy(Data["overlay.png"], Path.Combine(docs, "window-overlay.png"), overwrite: true);
        var plan = HallPlan.Of(sdk.Hall);
        var dot = host.Overlay.Plan.ToWindow(HallPlan.ToPlan(sdk.Device.Position), plan);
        Assert.True(Near(At(picture, dot), HallPlanOverlay.DeviceColor), $"the device's dot at {dot} shows {At(picture, dot)}");
        // The dot sits where the device is on the plan: the plan's corners are the hall's.
        var panel = host.Overlay.Plan.Panel;
        Assert.True(dot.X > panel.X && dot.X < panel.X + panel.Width && dot.Y > panel.Y && dot.Y < panel.Y + panel.Height, $"the dot {dot} is outside the panel {panel.X},{panel.Y} {panel.Width}x{panel.Height}");
        var westOfEntrance = host.Overlay.Plan.ToWindow(new Vector2(-1.5f, 1.5f), plan) - host.Overlay.Plan.ToWindow(new Vector2(0, 3), plan);
        Assert.True(westOfEntrance.X < 0 && westOfEntrance.Y < 0, "west is left and north is up on the plan");

        // The app's own capture of the same frame has no plan.
        runtime.Rendering.CaptureScreenshot("capture.png");
        host.RunFrame();
        var capture = PngPixels.Decode(Path.Combine(runtime.App.PersistentDataPath, "capture.png"), ColorComponents.RedGreenBlueAlpha);
        var onScreen = host.Box.ToScreen(dot);
        var captured = PngPixels.PixelAt(capture, (int)onScreen.X, (int)onScreen.Y);
        Assert.False(Near(captured, HallPlanOverlay.DeviceColor, 40), $"the app's capture shows {captured} where the window has the device's dot");

        Xdo.Run("key", "m");
        Frames(host, 2);
        Assert.False(host.Overlay.PlanOnArScreens);
        var hidden = WindowPicture(host, "hidden.png");
        Assert.False(Near(At(hidden, dot), HallPlanOverlay.DeviceColor, 40), "M hid the plan");
        Xdo.Run("key", "m");
        Frames(host, 2);
        Assert.True(Near(At(WindowPicture(host, "again.png"), dot), HallPlanOverlay.DeviceColor), "M again shows it");

        // The plan never covers a message of the app: it takes another corner, or stands aside.
        sdk.Popup.Enqueue("Map Generated", 0.5f);
        Frames(host, 2);
        var message = runtime.AllObjects().Single(o => o.GetComponent<MuseumAR.Engine.Ui.Label>() is { Text: "Map Generated" } l && l.IsActiveAndEnabled).GetComponent<MuseumAR.Engine.Ui.RectTransform>()!.Rect;
        Assert.False(host.Overlay.Plan.Shown && Overlap(host.Overlay.Plan.Panel, InWindow(host.Box, message)), "the plan covers the app's message");
        Frames(host, 40);
        Assert.True(Near(At(WindowPicture(host, "after.png"), dot), HallPlanOverlay.DeviceColor), "the plan is back in its corner once the message has gone");

        var middle = new Vector2(host.Box.OffsetX + host.Box.Width / 2, host.Box.OffsetY + host.Box.Height / 2);
        var without = BrightnessAround(WindowPicture(host, "nohelp.png"), middle);
        Xdo.Run("key", "F1");
        Frames(host, 2);
        var helpPicture = WindowPicture(host, "help.png");
        var help = BrightnessAround(helpPicture, middle);
        if (WindowUseTests.DocsFolder() is { } docs2) File.Copy(Data["help.png"], Path.Combine(docs2, "window-controls.png"), overwrite: true);
        Assert.True(host.Overlay.HelpShown);
        Assert.True(help < without - 60 && help < 200, $"the controls' panel is not behind the middle: brightness {without} → {help}");
        // Opaque: in its margins, clear of its text, the panel's own colour whatever the scene shows behind it.
        var p = host.Overlay.ControlsPanel;
        foreach (var corner in new[] { new Vector2(p.X + 4, p.Y + 4), new Vector2(p.X + p.Width - 5, p.Y + 4), new Vector2(p.X + 4, p.Y + p.Height - 5), new Vector2(p.X + p.Width - 5, p.Y + p.Height - 5) })
            Assert.True(Near(At(helpPicture, corner), WindowOverlay.PanelColor, 2), $"the controls' panel shows {At(helpPicture, corner)} at {corner}: the scene shows through");
    }

    [DisplayFact]
    public void Holding_left_ctrl_shows_both_fingers_the_pointer_and_its_mirror_and_a_drag_away_from_the_centre_pinches()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        host.Overlay.PlanOnArScreens = false;
        Frames(host, 20);
        var cube = runtime.AllObjects().Single(o => o.Name == "TouchControl").Transform;
        var window = Xdo.Window();
        var centre = host.Box.ToWindow(new Vector2(540, 960));
        var pointer = centre + new Vector2(-60, 60);
        var mirror = 2 * centre - pointer;
        void MoveTo(Vector2 at) => Xdo.Run("mousemove", "--window", window, ((int)MathF.Round(at.X)).ToString(), ((int)MathF.Round(at.Y)).ToString());
        MoveTo(pointer);
        Frames(host, 3);
        var before = WindowPicture(host, "before.png");

        Xdo.Run("keydown", "Control_L");
        Frames(host, 3);
        var held = WindowPicture(host, "ctrl.png");
        foreach (var (name, at) in new[] { ("pointer", pointer), ("mirror", mirror) })
            Assert.True(Brightness(At(held, at)) > Brightness(At(before, at)) + 40, $"no translucent dot on the {name} at {at}: {At(before, at)} → {At(held, at)}");
        var away = centre + new Vector2(-150, -300);
        Assert.True(Math.Abs(Brightness(At(held, away)) - Brightness(At(before, away))) < 30, "nothing is drawn away from the two fingers");

        // A pinch out to twice the distance from the centre, pictured halfway: both dots on the fingers.
        var scale = cube.LocalScale;
        Xdo.Run("mousedown", "1");
        Frames(host, 3);
        for (var step = 1; step <= 10; step++)
        {
            MoveTo(centre + (pointer - centre) * (1 + step / 10f));
            Frames(host, 2);
            if (step == 7 && WindowUseTests.DocsFolder() is { } docs) host.CaptureWindowTo = Path.Combine(docs, "two-finger-pinch.png");
        }
        Xdo.Run("mouseup", "1");
        Xdo.Run("keyup", "Control_L");
        Frames(host, 5);
        Assert.False(host.Input.SecondFingerShown);
        Assert.InRange(cube.LocalScale.X / scale.X, 1.9f, 2.1f);
    }

    // A screen rectangle (origin bottom-left) in window pixels.
    private static Raylib_cs.Rectangle InWindow(Letterbox box, MuseumAR.Engine.Ui.Rect r)
    {
        var topLeft = box.ToWindow(new Vector2(r.X, r.YMax));
        return new Raylib_cs.Rectangle(topLeft.X, topLeft.Y, r.Width * box.Scale, r.Height * box.Scale);
    }

    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The plan stands in a corner: a margin in from the left or right side, and within a third of the screen's height from its top or bottom.
    private static void AssertInACorner(Letterbox box, Raylib_cs.Rectangle panel, string scene)
    {
        var where = $"the plan in {scene} at {panel.X},{panel.Y} {panel.Width}x{panel.Height}";
        Assert.True(panel.Width <= box.Width * 0.31f, $"{where} is not small: the screen is {box.Width} wide");
        var margin = 8 * box.Height / 960f;
        Assert.True(panel.X <= box.OffsetX + margin || panel.X + panel.Width >= box.OffsetX + box.Width - margin, $"{where} is not at a side");
        Assert.True(panel.Y <= box.OffsetY + box.Height / 3 + margin || panel.Y + panel.Height >= box.OffsetY + box.Height * 2 / 3 - margin, $"{where} is in the middle of the screen");
    }

    [DisplayTheory]
    [InlineData("MotionTracking", new[] { "Back", "StatusPanel", "SwitchCenterMode" })]
    [InlineData("SurfaceTracking", new[] { "Back", "StatusPanel", "SwitchCenterMode" })]
    [InlineData("Capture", new[] { "openFlashBtn", "TorchSos", "TorchBlink", "Share", "Back" })]
    public void On_an_AR_screen_the_plan_is_small_in_a_corner_clear_of_the_apps_controls_and_texts(string scene, string[] controls)
    {
        var settings = Settings(scene);
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 10);
        Assert.True(host.Overlay.Plan.Shown, $"no plan in {scene}");
        var panel = host.Overlay.Plan.Panel;
        AssertInACorner(host.Box, panel, scene);
        foreach (var name in controls)
        {
            var rect = runtime.AllObjects().Single(o => o.Name == name).GetComponent<MuseumAR.Engine.Ui.RectTransform>()!.Rect;
            Assert.False(Overlap(panel, InWindow(host.Box, rect)), $"the plan at {panel.X},{panel.Y} {panel.Width}x{panel.Height} covers {name}");
        }
        var picture = WindowPicture(host, "corner.png");
        var dot = host.Overlay.Plan.ToWindow(HallPlan.ToPlan(HallSense.Of(runtime).Device.Position), HallPlan.Of(HallSense.Of(runtime).Hall));
        Assert.True(Near(At(picture, dot), HallPlanOverlay.DeviceColor), $"the device's dot at {dot} shows {At(picture, dot)}");
    }

    [DisplayFact]
    public void On_screens_without_an_AR_view_the_plan_is_off_until_M_and_M_there_leaves_the_AR_screens_as_they_were()
    {
        var settings = Settings("Launcher");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 5);
        var window = Xdo.Window();
        Xdo.Run("mousemove", "--window", window, "270", "40");
        foreach (var scene in new[] { "Launcher", "SparseSpatialMap", "Demo" })
        {
            runtime.LoadScene(scene);
            Frames(host, 5);
            Assert.False(host.Overlay.Plan.Shown, $"the plan shows over {scene}");
        }

        // M on the interface demo turns the plan on for such screens; in a corner, clear of its controls.
        Xdo.Run("key", "m");
        Frames(host, 3);
        Assert.True(host.Overlay.PlanOnOtherScreens);
        Assert.True(host.Overlay.Plan.Shown, "M did not show the plan over the interface demo");
        AssertInACorner(host.Box, host.Overlay.Plan.Panel, "Demo");
        Assert.True(host.Overlay.PlanOnArScreens, "M on a screen without an AR view changed the AR screens' plan");
        runtime.LoadScene("MotionTracking");
        Frames(host, 5);
        Assert.True(host.Overlay.Plan.Shown);
    }

    [DisplayFact]
    public void In_the_big_gallery_the_plan_still_shows_which_way_the_device_looks()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var gallery = Halls.Load(Halls.Resolve(settings.Engine.AssetsDirectory, "gallery"));
        var runtime = host.Attach(MuseumApp.Create(settings.Engine, hall: gallery));
        var device = HallSense.Of(runtime).Device;
        const float yaw = 90; // west: left on the plan
        device.SetPose(device.Position, yaw, 0);
        Frames(host, 5);
        var picture = WindowPicture(host, "gallery.png");
        var plan = HallPlan.Of(gallery);
        var eye = host.Overlay.Plan.ToWindow(HallPlan.ToPlan(device.Position), plan);
        var ahead = eye + HallPlan.Heading(yaw) * 12;
        var behind = eye - HallPlan.Heading(yaw) * 12;
        int Redness((byte R, byte G, byte B) c) => c.R - c.G;
        Assert.True(Redness(At(picture, ahead)) > Redness(At(picture, behind)) + 30,
            $"12 pixels ahead of the device the plan shows {At(picture, ahead)}, behind it {At(picture, behind)}: no view drawn");
    }

    [DisplayFact]
    public void In_a_window_wider_than_the_screen_the_plan_stands_beside_the_screen()
    {
        var settings = Settings("MotionTracking") with { WindowWidth = 1100, WindowHeight = 960 };
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 5);
        var picture = WindowPicture(host, "wide.png");
        var panel = host.Overlay.Plan.Panel;
        Assert.True(panel.X >= host.Box.OffsetX + host.Box.Width, $"the plan at x {panel.X} covers the screen (right edge {host.Box.OffsetX + host.Box.Width})");
        var dot = host.Overlay.Plan.ToWindow(HallPlan.ToPlan(HallSense.Of(runtime).Device.Position), HallPlan.Of(HallSense.Of(runtime).Hall));
        Assert.True(Near(At(picture, dot), HallPlanOverlay.DeviceColor), $"the device's dot at {dot} shows {At(picture, dot)}");
    }
}
