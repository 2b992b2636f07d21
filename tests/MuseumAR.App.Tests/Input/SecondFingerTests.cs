using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.App.Tests.Demos;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.Input;

/// <summary>
/// Finger 0 down, finger 1 down, finger 0 up, finger 1 moving and up: one press, made when finger
/// 0 touched down. Lifting the first of two fingers must not read as a new press of the primary
/// button anywhere it is read, on the phones as on the desktop players and the editor.
/// </summary>
public class SecondFingerTests
{
    private static readonly Vector2 First = new(540, 900), Second = new(760, 1100);

    public enum Consumer { BallGame, DraggerTap, GestureController, MapDock }

    public static TheoryData<Consumer, RuntimePlatform> Cases()
    {
        var data = new TheoryData<Consumer, RuntimePlatform>();
        foreach (var consumer in Enum.GetValues<Consumer>())
            foreach (var platform in new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.MacPlayer, RuntimePlatform.Editor, RuntimePlatform.Android, RuntimePlatform.IPhone })
                data.Add(consumer, platform);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifting_the_first_of_two_fingers_is_not_a_new_press(Consumer consumer, RuntimePlatform platform)
    {
        switch (consumer)
        {
            case Consumer.BallGame: BallGame(platform); break;
            case Consumer.DraggerTap: DraggerTap(platform); break;
            case Consumer.GestureController: GestureController(platform); break;
            case Consumer.MapDock: MapDock(platform); break;
        }
    }

    // One ball, thrown when finger 0 touched down.
    private static void BallGame(RuntimePlatform platform)
    {
        var app = new DemoTestApp("SpatialMap_Dense_BallGame", new EngineOptions { Platform = platform });
        app.UntilTracking();
        var panel = app.Component<SpatialMap_Dense_BallGame.UIController>();
        TwoFingers(app.Runtime, app.Host, First, Second);
        Assert.Single(panel.Balls);
    }

    // Finger 0 taps crate A; finger 1 rests on crate B and is left alone on the screen: A stays selected.
    private static void DraggerTap(RuntimePlatform platform)
    {
        using var app = new DraggerFixture(platform);
        var a = app.PlaceProp(DraggerFixture.CrateTemplate, app.InFront(First, 3));
        var b = app.PlaceProp(DraggerFixture.CrateTemplate, app.InFront(Second, 3));
        app.Host.RunFrames(1);
        var selections = new List<SceneObject?> { app.Dragger.Selection };
        TwoFingers(app.Runtime, app.Host, app.ScreenOf(a), app.ScreenOf(b), () =>
        {
            if (selections[^1] != app.Dragger.Selection) selections.Add(app.Dragger.Selection);
        });
        Assert.Equal(new SceneObject?[] { null, a }, selections);
    }

    // The finger left over from two never drags the object (all four switches are on).
    private static void GestureController(RuntimePlatform platform)
    {
        var app = new DemoTestApp("MotionTracking", new EngineOptions { Platform = platform });
        app.UntilTracking();
        var target = app.Object("TouchControl").Transform;
        var before = target.Position;
        TwoFingers(app.Runtime, app.Host, First, Second);
        Assert.True(Vector3.Distance(before, target.Position) < 1e-4f, $"the object moved from {before} to {target.Position}");
    }

    // A closed dock opens at finger 0's touch and stays open: no second toggle closes it again.
    private static void MapDock(RuntimePlatform platform)
    {
        Button? open = null;
        var registry = new SceneRegistry().Add("Dock", rt =>
        {
            var canvas = UiBuilder.Canvas(rt);
            var panel = UiBuilder.Box(canvas.Transform, "MapDock", Vector2.Zero, new Vector2(0.3f, 1), Vector2.Zero, Vector2.Zero);
            UiBuilder.Background(panel, UiBuilder.PanelColor);
            var dock = panel.AddComponent<MapDockController>();
            open = UiBuilder.Button(canvas.Transform, "OpenButton", "Maps", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(160, 120));
            dock.OpenButton = open;
        });
        var runtime = new EngineRuntime(new EngineOptions { Platform = platform, FirstScene = "Dock", DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-dock-" + Guid.NewGuid().ToString("N")) }, registry);
        runtime.LoadScene("Dock");
        var host = new HeadlessHost(runtime);
        host.RunFrames(2);
        Assert.True(open!.SceneObject.ActiveSelf, "the dock starts closed");
        TwoFingers(runtime, host, First, Second);
        host.RunSeconds(1);
        Assert.False(open.SceneObject.ActiveSelf, "the dock closed again: the lift of finger 0 toggled it a second time");
    }

    /// <summary>
    /// Plays the two-finger sequence, a few frames a step, feeding the mouse with finger 0 where
    /// the platform has one (as the window's touch emulation and scripts do); <paramref name="everyFrame"/> runs after each frame.
    /// </summary>
    private static void TwoFingers(EngineRuntime runtime, HeadlessHost host, Vector2 first, Vector2 second, Action? everyFrame = null)
    {
        var input = runtime.Input;
        var mouse = runtime.App.Platform.HasMouse();
        void Finger(int id, bool down, Vector2 at)
        {
            input.FeedFinger(id, down, at);
            if (id != 0 || !mouse) return;
            input.FeedMousePosition(at);
            input.FeedMouseButton(0, down);
        }
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.RunFrames(1);
                everyFrame?.Invoke();
            }
        }
        Finger(0, true, first); Frames(3);
        Finger(1, true, second); Frames(3);
        Finger(0, false, first); Frames(3);
        for (var i = 1; i <= 10; i++) { Finger(1, true, second + new Vector2(0, -20 * i)); Frames(1); }
        Finger(1, false, second + new Vector2(0, -200)); Frames(3);
    }
}
