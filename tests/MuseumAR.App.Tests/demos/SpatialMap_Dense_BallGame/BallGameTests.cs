using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_Dense_BallGame;

namespace MuseumAR.App.Tests.Demos.SpatialMap_Dense_BallGame;

public class BallGameTests
{
    private static readonly Vector2 Middle = new(540, 900);

    private static (DemoTestApp App, UIController Panel) Start()
    {
        var app = new DemoTestApp("SpatialMap_Dense_BallGame");
        app.UntilTracking();
        return (app, app.Component<UIController>());
    }

    // From 1.5 m up, looking 45° down at the floor: four seconds to mesh it, then one ball thrown at it.
    private static (DemoTestApp App, SceneObject Ball) OneBallThrownAtTheFloor()
    {
        var app = new DemoTestApp("SpatialMap_Dense_BallGame");
        app.Sdk.Device.SetPose(new Vector3(0, 1.5f, 3), 0, -45);
        app.Host.RunSeconds(4);
        app.Tap(new Vector2(540, 700));
        return (app, app.Component<UIController>().Balls.Single());
    }

    private static string Count(DemoTestApp app) => app.StatusLines.Single(l => l.StartsWith("Ball Count: ", StringComparison.Ordinal));

    [Fact]
    public void The_31st_ball_destroys_the_first_when_it_is_shot()
    {
        var (app, panel) = Start();
        SceneObject? first = null;
        for (var i = 0; i < 30; i++)
        {
            app.Tap(Middle);
            first ??= panel.Balls[0];
        }
        Assert.Equal(30, panel.Balls.Count);
        Assert.Equal("Ball Count: 30/30", Count(app));
        var second = panel.Balls[1];

        app.Tap(Middle);
        Assert.False(first!.IsAlive());
        Assert.Same(second, panel.Balls[0]);
        Assert.Equal(30, panel.Balls.Count);
        Assert.Equal(30, app.Runtime.AllObjects().Count(o => o.Name == "Ball"));
        Assert.Equal("Ball Count: 30/30", Count(app));
    }

    [Fact]
    public void A_ball_lives_fifteen_seconds()
    {
        var (app, panel) = Start();
        app.Tap(Middle);
        var ball = panel.Balls[0];
        app.Host.RunSeconds(14.8);
        Assert.True(ball.IsAlive());
        Assert.Equal("Ball Count: 1/30", Count(app));
        app.Host.RunSeconds(0.3);
        Assert.False(ball.IsAlive());
        Assert.Empty(panel.Balls);
        Assert.Equal("Ball Count: 0/30", Count(app));
    }

    // With a limit of 2, the first ball goes when the third is shot; when the first's lifetime then
    // ends its task must leave the list alone: the count stays 2 until the second's lifetime ends.
    [Fact]
    public void A_ball_the_limit_removed_is_not_removed_again_when_its_lifetime_ends()
    {
        var (app, panel) = Start();
        panel.MaxBallCount = 2;
        var shots = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            app.Tap(Middle);
            shots.Add(panel.Balls[^1]);
            app.Host.RunSeconds(1);
        }
        Assert.False(shots[0].IsAlive());
        app.Host.RunSeconds(15 - 3 + 0.2); // past the first's lifetime, before the second's
        Assert.Equal(new[] { shots[1], shots[2] }, panel.Balls);
        Assert.True(shots[1].IsAlive());
        app.Host.RunSeconds(1);
        Assert.Equal(new[] { shots[2] }, panel.Balls);
        Assert.False(shots[1].IsAlive());
        Assert.Empty(app.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_limit_of_zero_or_less_removes_no_ball(int limit)
    {
        var (app, panel) = Start();
        panel.MaxBallCount = limit;
        for (var i = 0; i < 5; i++) app.Tap(Middle);
        Assert.Equal(5, panel.Balls.Count);
        Assert.All(panel.Balls, b => Assert.True(b.IsAlive()));
        Assert.Equal($"Ball Count: 5/{limit}", Count(app));
    }

    [Fact]
    public void A_finger_kept_down_shoots_one_ball_only()
    {
        var (app, panel) = Start();
        for (var i = 0; i < 30; i++)
        {
            app.Down(0, Middle + new Vector2(i * 5, 0));
            app.Host.RunFrames(1);
        }
        app.Up(0, Middle);
        app.Host.RunFrames(1);
        Assert.Single(panel.Balls);
    }

    [Theory]
    [InlineData("RenderMesh")]
    [InlineData("TransparentMesh")]
    [InlineData("Back")]
    [InlineData("StatusPanel")]
    public void A_tap_on_the_panel_shoots_nothing(string control)
    {
        var (app, panel) = Start();
        app.Tap(app.CentreOf(control));
        Assert.Empty(panel.Balls);
    }

    [Fact]
    public void A_ball_starts_at_the_camera_and_flies_along_the_ray_and_up()
    {
        var (app, panel) = Start();
        var camera = app.Runtime.MainCamera!;
        app.Down(0, Middle);
        app.Host.RunFrames(1);
        var ball = panel.Balls.Single();
        Assert.Equal(camera.Transform.Position, ball.Transform.Position);
        Assert.Equal(camera.Transform.Rotation, ball.Transform.Rotation);
        Assert.Null(ball.Transform.Parent);
        var direction = camera.ScreenPointToRay(Middle).Direction;
        app.Host.RunFrames(1); // the next physics step applies the force
        var body = ball.GetComponent<Rigidbody>()!;
        var dt = app.Runtime.Physics.FixedStep;
        var expected = (direction * 15 + new Vector3(0, 5, 0)) * (dt / body.Mass) + app.Runtime.Physics.Gravity * dt;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 0.05f, $"velocity {body.Velocity}, expected {expected}");
    }

    [Fact]
    public void Transparency_off_gives_back_the_first_frame_colour()
    {
        var (app, panel) = Start();
        var dense = app.Component<DenseMeshBuilder>();
        var first = dense.MeshColor;
        dense.MeshColor = new Color(1, 0, 0, 1); // changed since the first frame
        panel.TransparentMesh(true);
        Assert.Equal(new Color(0, 0, 0, 0), dense.MeshColor);
        panel.TransparentMesh(false);
        Assert.Equal(first, dense.MeshColor);
    }

    [Fact]
    public void The_switches_change_only_the_mesh()
    {
        var (app, panel) = Start();
        var dense = app.Component<DenseMeshBuilder>();
        app.Tap(Middle);
        var colour = dense.MeshColor;
        app.Tap(app.CentreOf("RenderMesh"));
        Assert.False(dense.RenderMesh);
        Assert.Equal(colour, dense.MeshColor);
        Assert.Single(panel.Balls);
        Assert.All(dense.MeshBlocks, b => Assert.False(b.Renderer.Enabled));

        app.Tap(app.CentreOf("TransparentMesh"));
        Assert.Equal(new Color(0, 0, 0, 0), dense.MeshColor);
        app.Tap(app.CentreOf("TransparentMesh"));
        Assert.Equal(colour, dense.MeshColor);
        app.Tap(app.CentreOf("RenderMesh"));
        Assert.True(dense.RenderMesh);
        Assert.Single(panel.Balls);
        Assert.True(app.Object("RenderMesh").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void A_ball_thrown_at_the_floor_comes_to_rest_on_the_mesh()
    {
        var (app, ball) = OneBallThrownAtTheFloor();
        app.Host.RunSeconds(6);
        var body = ball.GetComponent<Rigidbody>()!;
        var hall = app.Component<MuseumAR.ArSdk.Session.ArSession>().WorldToHall(ball.Transform.Position);
        Assert.True(body.Velocity.Length() < 0.05f, $"the ball still moves at {body.Velocity}");
        // Resting on the floor's mesh (y = 0): its centre one radius up, 0.12 scale × 0.5.
        var radius = ball.GetComponent<SphereCollider>()!.WorldRadius;
        Assert.Equal(0.06f, radius, 5);
        Assert.True(MathF.Abs(hall.Y - radius) < 0.005f, $"the ball rests with its centre at {hall.Y} m, expected {radius} m");
    }

    [Fact]
    public void A_ball_rolling_on_the_meshed_floor_turns_with_its_roll_and_shows_it_with_its_stripe()
    {
        var (app, ball) = OneBallThrownAtTheFloor();
        var body = ball.GetComponent<Rigidbody>()!;
        var session = app.Component<MuseumAR.ArSdk.Session.ArSession>();
        Assert.True(app.Host.RunUntil(() => session.WorldToHall(ball.Transform.Position).Y < 0.061f && MathF.Abs(body.Velocity.Y) < 0.01f && body.Velocity.Length() > 0.3f, 180),
            "the ball lands and rolls");

        // Rolling: the spin matches the speed over the floor, and the stripe (a second colour, a child of the ball) turns with the ball.
        var radius = ball.GetComponent<SphereCollider>()!.WorldRadius;
        var slip = body.Velocity + Vector3.Cross(body.AngularVelocity, -Vector3.UnitY * radius); // the session's frame is upright
        Assert.True(slip.Length() < 0.05f * body.Velocity.Length(), $"sliding: speed {body.Velocity}, spin {body.AngularVelocity}");
        var stripe = ball.Transform.Find("Stripe")!;
        Assert.NotEqual(ball.GetComponent<MeshRenderer>()!.Color, stripe.SceneObject.GetComponent<MeshRenderer>()!.Color);
        var before = stripe.Rotation;
        app.Host.RunFrames(6);
        var turned = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(before, stripe.Rotation))));
        Assert.True(turned > 0.1f, $"the stripe turned only {turned} rad in a tenth of a second");
    }
}
