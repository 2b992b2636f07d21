using System.Numerics;
using MuseumAR.ArSdk.SurfaceTracking;

namespace MuseumAR.App.Tests.Demos;

public class SurfaceDragTests
{
    // Well below the screen's middle the ray through the finger meets the floor first, in front of
    // the plinths (higher up it meets a plinth or the north wall, which moves nothing), so every
    // request moves the target.
    private static readonly Vector2 Low = new(300, 200);

    [Theory]
    [InlineData("SurfaceTracking")]
    [InlineData("SurfaceTracking_ImageTarget")]
    public void A_single_moving_finger_aligns_the_target_once_per_moved_frame(string scene)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        var target = app.Component<SurfaceTracker>().Target!;
        app.Down(0, Low);
        app.Host.RunFrames(1); // began: nothing
        var moves = 0;
        var last = target.Position;
        var positions = new HashSet<Vector3>();
        for (var i = 1; i <= 8; i++)
        {
            app.Down(0, Low + new Vector2(40 * i, 10 * i));
            app.Host.RunFrames(1);
            if (target.Position != last) moves++;
            last = target.Position;
            positions.Add(last);
            // A still frame between moves sends nothing.
            app.Host.RunFrames(1);
            Assert.Equal(last, target.Position);
        }
        app.Up(0, Low + new Vector2(320, 80));
        app.Host.RunFrames(2);
        Assert.Equal(8, moves);
        Assert.Equal(8, positions.Count);
        Assert.All(positions, p => Assert.Equal(-1.5f + 0.15f, p.Y, 2)); // the 0.3 m box on the floor, 1.5 m below the session's origin
        Assert.Equal(last, target.Position);
    }

    public enum Case { TwoFingers, OverTheInterface, StillFinger, JustBegan }

    [Theory]
    [InlineData("SurfaceTracking", Case.TwoFingers)]
    [InlineData("SurfaceTracking", Case.OverTheInterface)]
    [InlineData("SurfaceTracking", Case.StillFinger)]
    [InlineData("SurfaceTracking", Case.JustBegan)]
    [InlineData("SurfaceTracking_ImageTarget", Case.TwoFingers)]
    [InlineData("SurfaceTracking_ImageTarget", Case.OverTheInterface)]
    [InlineData("SurfaceTracking_ImageTarget", Case.StillFinger)]
    [InlineData("SurfaceTracking_ImageTarget", Case.JustBegan)]
    public void Sends_no_request(string scene, Case what)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        var target = app.Component<SurfaceTracker>().Target!;
        var start = target.Position;
        switch (what)
        {
            case Case.TwoFingers:
                // Side by side moving together: the controller neither scales nor turns much, and nothing aligns.
                for (var i = 0; i <= 10; i++)
                {
                    app.Down(0, Low + new Vector2(20 * i, 0));
                    app.Down(1, Low + new Vector2(200 + 20 * i, 0));
                    app.Host.RunFrames(1);
                }
                break;
            case Case.OverTheInterface:
                var button = app.CentreOf("SwitchCenterMode");
                for (var i = 0; i <= 10; i++)
                {
                    app.Down(0, button + new Vector2(-200 + 40 * i, 0));
                    app.Host.RunFrames(1);
                }
                break;
            case Case.StillFinger:
                for (var i = 0; i <= 10; i++)
                {
                    app.Down(0, Low);
                    app.Host.RunFrames(1);
                }
                break;
            case Case.JustBegan:
                app.Down(0, Low);
                app.Host.RunFrames(1);
                break;
        }
        Assert.Equal(start, target.Position);
    }
}
