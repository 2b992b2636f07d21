using System.Numerics;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.Automation;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>
/// The window as a person uses it: real X events sent to the real window (xdotool, under Xvfb on CI).
/// xdotool runs while no frame runs, so what it sends waits for one event poll, as a quick hand's
/// press and release within one frame do.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowUseTests : WindowRunTests
{
    // Frames until every event sent has reached the engine, and a few more for what it sets off.
    private static void Drain(WindowHost host)
    {
        host.RunFrame();
        for (var i = 0; i < 600 && (host.Input.Waiting > 0 || host.Input.Arrived.Count > 0); i++) host.RunFrame();
        Assert.Equal(0, host.Input.Waiting);
        Frames(host, 3);
    }

    private static (string X, string Y) At(Vector2 window) => (((int)MathF.Round(window.X)).ToString(), ((int)MathF.Round(window.Y)).ToString());

    private static void MoveTo(string window, Vector2 at)
    {
        var (x, y) = At(at);
        Xdo.Run("mousemove", "--window", window, x, y);
    }

    private static Vector2 WindowPointOf(WindowHost host, SceneObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.Rect;
        return host.Box.ToWindow(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    [DisplayFact]
    public void A_click_whose_press_and_release_fall_in_one_frame_throws_one_ball()
    {
        var settings = Settings("SpatialMap_Dense_BallGame");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Assert.True(host.InputComplete, "the window only samples its input: " + string.Join("; ", runtime.Log.Entries.Select(e => e.Text)));
        Frames(host, 20);
        var window = Xdo.Window();
        Assert.Equal(WindowHost.Title("SpatialMap_Dense_BallGame"), Xdo.Run("getwindowname", window).TrimEnd('\n'));

        MoveTo(window, host.Box.ToWindow(new Vector2(540, 900)));
        Drain(host);
        int Balls() => runtime.AllObjects().Count(o => o.Name == "Ball" && o.IsAlive());
        Assert.Equal(0, Balls());

        Xdo.Run("click", "1");
        host.RunFrame();
        // Both came in the one poll before this frame…
        Assert.Equal(new[] { WindowEvent.Press, WindowEvent.Release },
            host.Input.Arrived.Where(e => e.Kind == WindowEventKind.Button && e.Code == 0).Select(e => e.Action));
        Drain(host);
        // …and the click still threw its ball.
        Assert.Equal(1, Balls());

        Xdo.Run("click", "--repeat", "3", "--delay", "1", "1");
        Drain(host);
        Assert.Equal(4, Balls());
    }

    [DisplayFact]
    public void Backspaces_and_characters_sent_with_no_delay_all_reach_the_text_input()
    {
        var settings = Settings("Demo");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 10);
        var window = Xdo.Window();
        var nameInput = runtime.AllObjects().Single(o => o.Name == "NameInput");
        var field = nameInput.GetComponent<TextInput>()!;
        field.Text = "";

        MoveTo(window, WindowPointOf(host, nameInput));
        Xdo.Run("click", "1");
        Drain(host);
        Assert.True(field.IsFocused, "a click on the input gives it the focus");

        const string text = "Quick brown fox, 42 lazy dogs; Map_2026";
        Xdo.Run("type", "--delay", "0", text);
        Drain(host);
        Assert.Equal(text, field.Text);

        Xdo.Run(new[] { "key", "--delay", "0" }.Concat(Enumerable.Repeat("BackSpace", 25)).ToArray());
        Drain(host);
        Assert.Equal(text[..^25], field.Text);

        // Ctrl+A then typing replaces everything; Home and End move the caret.
        Xdo.Run("key", "--delay", "0", "ctrl+a");
        Xdo.Run("type", "--delay", "0", "Hall");
        Xdo.Run("key", "--delay", "0", "Home");
        Xdo.Run("type", "--delay", "0", "The ");
        Xdo.Run("key", "--delay", "0", "End");
        Xdo.Run("type", "--delay", "0", "!");
        Drain(host);
        Assert.Equal("The Hall!", field.Text);
    }

    [DisplayFact]
    public void Ctrl_and_a_drag_from_100_to_200_pixels_off_the_centre_scales_the_selected_prop_by_two()
    {
        var settings = Settings("Launcher");
        var runtime = MuseumApp.Create(settings.Engine);
        // A map scanned and uploaded, and a vase placed and selected on it, as a script does it (headless, quick).
        var prelude = File.ReadAllText(Path.Combine(ExamplesDirectory(), "edit-place-prop.script"));
        prelude = prelude[..prelude.IndexOf("snapshot Vase", StringComparison.Ordinal)] + "drag @540,760 @600,760 0.3\nframes 2\n";
        var errors = new StringWriter();
        Assert.True(ScriptRun.Execute(runtime, Script.Parse(prelude, MuseumApp.Scripting, runtime.Options.Step), null, errors) == ScriptRun.Passed, errors.ToString());
        var vase = runtime.AllObjects().Single(o => o.Name == "Vase" && o.IsAlive());
        var gestures = runtime.AllObjects().Select(o => o.GetComponent<TouchGestureController>()).Single(c => c is not null)!;
        Assert.Same(vase.Transform, gestures.Target);

        using var host = new WindowHost(settings);
        host.Attach(runtime);
        Frames(host, 5);
        var window = Xdo.Window();
        var centre = host.Box.ToWindow(new Vector2(540, 960));
        var before = vase.Transform.LocalScale;

        Xdo.Run("keydown", "Control_L");
        MoveTo(window, centre + new Vector2(0, -100));
        Xdo.Run("mousedown", "1");
        Drain(host);
        Assert.True(host.Input.SecondFingerDown);
        // The line on how two fingers work keeps off the edit view's controls: "Free move" and "Delete" among them.
        var hint = host.Overlay.TwoFingerPanel;
        foreach (var name in new[] { "FreeMove", "VideoPlayable", "DeleteSelection", "EditSave", "EditPointCloudUI" })
        {
            var r = runtime.AllObjects().Single(o => o.Name == name).GetComponent<RectTransform>()!.Rect;
            var topLeft = host.Box.ToWindow(new Vector2(r.X, r.YMax));
            Assert.False(Raylib_cs.Raylib.CheckCollisionRecs(hint, new Raylib_cs.Rectangle(topLeft.X, topLeft.Y, r.Width * host.Box.Scale, r.Height * host.Box.Scale)),
                $"the two fingers' line at {hint.X},{hint.Y} {hint.Width}x{hint.Height} covers {name}");
        }
        for (var step = 1; step <= 10; step++)
        {
            MoveTo(window, centre + new Vector2(0, -100 - 10 * step));
            Frames(host, 2);
        }
        Xdo.Run("mouseup", "1");
        Xdo.Run("keyup", "Control_L");
        Drain(host);

        var ratio = vase.Transform.LocalScale.X / before.X;
        Assert.InRange(ratio, 1.9f, 2.1f);
        Assert.Equal(vase.Transform.LocalScale.Y / before.Y, ratio, 3);
    }

    [DisplayFact]
    public void Home_returns_the_device_to_the_start_pose()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 10);
        var device = HallSense.Of(runtime).Device;
        var window = Xdo.Window();
        MoveTo(window, host.Box.ToWindow(new Vector2(540, 900)));

        Xdo.Run("keydown", "w");
        Frames(host, 40);
        Xdo.Run("keyup", "w");
        Xdo.Run("keydown", "Left");
        Frames(host, 20);
        Xdo.Run("keyup", "Left");
        Drain(host);
        var (start, yaw, pitch) = device.StartPose;
        Assert.True(Vector3.Distance(start, device.Position) > 0.3f && MathF.Abs(device.Yaw - yaw) > 10, $"the walk did not happen: {device.Position}, yaw {device.Yaw}");

        Xdo.Run("key", "Home");
        Drain(host);
        Assert.True(Vector3.Distance(start, device.Position) < 1e-4f, $"the device is at {device.Position}");
        Assert.Equal((yaw, pitch), (device.Yaw, device.Pitch));
    }

    private static string ExamplesDirectory() => Path.Combine(RepositoryRoot(), "examples");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "examples"))) return dir.FullName;
        throw new DirectoryNotFoundException("the examples folder is not above the test's folder");
    }

    // The README's window pictures are taken by these tests: MUSEUMAR_WINDOW_PNGS=docs keeps them there.
    // A relative folder is the repository's, as the README runs the command from its root: the tests
    // themselves run in their build folder.
    internal static string? DocsFolder() =>
        Environment.GetEnvironmentVariable("MUSEUMAR_WINDOW_PNGS") is { Length: > 0 } d
            ? Path.IsPathRooted(d) ? d : Path.Combine(RepositoryRoot(), d)
            : null;
}
