/*
 * Compares simulated balls with textbook formulas for rolling, sliding, bouncing, resting and
 * spinning down. Each test builds its own PhysicsScene with a floor and a ball, runs a number of
 * frames at 60 to the second, and checks distance, speed or height against the formula within a
 * small tolerance. Slope and BallOn place the bodies so that they touch at the start, and a
 * material callback sets the friction values that the formula assumes. Where a formula leaves out
 * an effect such as rolling resistance, the test sets that effect to zero.
 */
using System.Numerics;
using MuseumAR.Engine.Physics;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

/// <summary>Balls against the motion that mechanics gives in closed form for a solid sphere (I = 2/5 m r²).</summary>
public class ClosedFormTests
{
    private const float G = 9.81f;
    private const float Radius = 0.1f;

    /// <summary>A 16 × 32 m floor, a grid mesh or a box, turned about Z so it rises toward +X; returns its up direction.</summary>
    private static Vector3 Slope(PhysicsScene scene, string surface, float degrees, Action<Collider>? material = null)
    {
        var tilt = Degrees(Vector3.UnitZ, degrees);
        // The box is 1 m thick and its centre is moved half a metre down along the tilted normal,
        // so its top face passes through the origin in the same plane as the mesh. One start point
        // therefore serves both surfaces.
        Collider floor = surface == "mesh"
            ? scene.MeshAt(Grid(16, 32), Vector3.Zero, tilt)
            : scene.Box(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(16, 1, 16), tilt);
        material?.Invoke(floor);
        return Vector3.Transform(Vector3.UnitY, tilt);
    }

    /// <summary>
    /// The point must lie on the surface and the direction must be its unit normal: the centre is
    /// put one radius above it, so the ball starts in contact, without a drop or an overlap.
    /// </summary>
    private static Rigidbody BallOn(PhysicsScene scene, Vector3 surfacePoint, Vector3 up, Action<Collider>? material = null)
    {
        var ball = scene.Ball(surfacePoint + up * Radius, Radius);
        material?.Invoke(ball.GetComponent<SphereCollider>()!);
        return ball;
    }

    /// <summary>
    /// Given to the slope and the ball alike, since the formula for free rolling has no resistance
    /// torque.
    /// </summary>
    private static readonly Action<Collider> NoRollingResistance = c => c.RollingFriction = 0;

    public static TheoryData<string, float> Slopes => new()
    {
        { "mesh", 10 }, { "mesh", 20 }, { "mesh", 30 },
        { "box", 10 }, { "box", 20 }, { "box", 30 },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void A_ball_rolls_down_a_slope_the_distance_of_a_rolling_sphere(string surface, float degrees)
    {
        using var scene = new PhysicsScene();
        var up = Slope(scene, surface, degrees, NoRollingResistance);
        var downhill = Vector3.Transform(-Vector3.UnitX, Degrees(Vector3.UnitZ, degrees));
        // Starts 6 m up the slope from the origin. The longest run, at 30°, is about 7 m and ends
        // near -1 m, still on a floor that reaches to -8 m.
        var start = Vector3.Transform(new Vector3(6, 0, 0), Degrees(Vector3.UnitZ, degrees));
        var ball = BallOn(scene, start, up, NoRollingResistance);
        var centre = ball.Transform.Position;

        scene.Frames(120);

        var t = 2f;
        // A solid sphere that rolls without slipping accelerates at 5/7 · g · sin θ, and half of
        // that times t² gives the factor 5/14. At 30° and 2 s this is about 7.0 m.
        var expected = 5f / 14f * G * MathF.Sin(degrees * MathF.PI / 180) * t * t;
        var travelled = Vector3.Dot(ball.Transform.Position - centre, downhill);
        Assert.True(MathF.Abs(travelled - expected) <= 0.03f * expected, $"{surface} at {degrees}°: rolled {travelled:0.000} m in 2 s, a rolling sphere rolls {expected:0.000} m");
        // The start point lies in the slope's plane, so the offset along the normal is the height
        // of the centre and must stay one radius: the ball neither sinks in nor lifts off.
        var height = Vector3.Dot(ball.Transform.Position - start, up);
        Assert.True(MathF.Abs(height - Radius) < 1e-3f, $"{surface} at {degrees}°: centre {height} above the slope");
        // Rolling, not sliding: the contact point is still.
        var slip = ball.Velocity + Vector3.Cross(ball.AngularVelocity, -up * Radius);
        Assert.True(slip.Length() < 0.01f * ball.Velocity.Length(), $"{surface} at {degrees}°: slips at {slip} while moving at {ball.Velocity}");
    }

    public static TheoryData<float, float> Slides => new()
    {
        { 2f, 0.2f },
        { 3f, 0.4f },
        { 6f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_ball_sliding_onto_a_floor_rolls_at_five_sevenths_of_its_speed(float speed, float friction)
    {
        using var scene = new PhysicsScene();
        // Static and sliding friction are equal, so one coefficient decides how long the slide
        // lasts, and without rolling resistance the final speed stays constant once reached.
        Action<Collider> material = c => { c.Friction = friction; c.StaticFriction = friction; c.RollingFriction = 0; };
        var floor = scene.MeshAt(Grid(40, 40), Vector3.Zero);
        material(floor);
        var ball = BallOn(scene, new Vector3(-15, 0, 0.3f), Vector3.UnitY, material);
        ball.Velocity = new Vector3(speed, 0, 0);

        // Sliding lasts 2·v0 / (7·μ·g); give it twice that.
        var sliding = 2 * speed / (7 * friction * G);
        // For 2 m/s and friction 0.2 the slide takes about 0.29 s, so 37 frames are run.
        scene.Frames((int)MathF.Ceiling(2 * sliding * 60) + 2);

        Assert.True(MathF.Abs(ball.Velocity.X - 5f / 7f * speed) <= 0.01f * speed, $"rolling at {ball.Velocity.X}, expected {5f / 7f * speed}");
        // Rolling toward +X means turning about -Z, so the spin times minus the radius must equal
        // the forward speed.
        Assert.True(MathF.Abs(ball.AngularVelocity.Z * -Radius - ball.Velocity.X) <= 0.01f * speed, $"spin {ball.AngularVelocity} does not match rolling at {ball.Velocity}");
        Assert.True(MathF.Abs(ball.Velocity.Y) < 1e-3f && MathF.Abs(ball.Velocity.Z) < 1e-3f, $"the ball left its line: {ball.Velocity}");
    }

    public static TheoryData<string, float, float> Bounces => new()
    {
        { "mesh", 0.3f, 0.5f },
        { "mesh", 0.5f, 1f },
        { "mesh", 0.8f, 2f },
        { "box", 0.5f, 2f },
        { "box", 0.8f, 0.5f },
        { "box", 0.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void A_dropped_ball_bounces_back_to_restitution_squared_times_its_height(string surface, float restitution, float height)
    {
        using var scene = new PhysicsScene();
        Collider floor = surface == "mesh" ? scene.MeshAt(Grid(10, 10), Vector3.Zero) : scene.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Floor and ball get the same value, so the expected height needs no rule for combining
        // two different ones.
        floor.Bounciness = restitution;
        var ball = scene.Ball(new Vector3(0.37f, Radius + height, -0.21f), Radius, bounciness: restitution);

        var peak = 0f;
        var bounced = false;
        // Steps one frame at a time to catch the first peak: upward speed marks the bounce, and
        // the first frame after it without upward speed ends the search. The limit of 240 frames
        // keeps a ball that never bounces from looping forever.
        for (var i = 0; i < 240; i++)
        {
            scene.Frames(1);
            if (ball.Velocity.Y > 0) bounced = true;
            else if (bounced) break; // past the first peak
            if (bounced) peak = MathF.Max(peak, ball.Transform.Position.Y - Radius);
        }

        // Speed after impact is e times the speed before, and height goes with speed squared: e =
        // 0.5 from 2 m gives 0.5 m. Heights are those of the ball's lowest point, hence the radius
        // taken off above.
        var expected = restitution * restitution * height;
        Assert.True(bounced, "the ball never bounced");
        Assert.True(MathF.Abs(peak - expected) <= 0.03f * expected, $"{surface}, e = {restitution}, dropped from {height} m: bounced to {peak:0.0000} m, expected {expected:0.0000} m");
    }

    /// <summary>
    /// Gravity's torque m·g·r·sin θ is held by the rolling torque c·r·m·g·cos θ as long as tan θ is
    /// below c. For 4.4° the tangent is 0.077, under 0.08, so the ball stays; for 8° it is 0.14, so
    /// it rolls. At 35° the tangent of 0.70 exceeds both coefficients.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Rests => new()
    {
        // angle, rolling friction, static friction (both sides), whether it stays
        { "the default ball, 3°", 3f, 0.08f, 0.5f, true },
        { "the default ball, 4.4° (just below atan 0.08)", 4.4f, 0.08f, 0.5f, true },
        { "the default ball, 8°", 8f, 0.08f, 0.5f, false },
        { "a soft ball, 20°", 20f, 0.5f, 0.6f, true },
        { "a soft ball, 35° (steeper than static friction holds)", 35f, 0.5f, 0.6f, false },
        { "a perfect sphere, 2°", 2f, 0f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void A_ball_at_rest_on_a_slope_stays_there_below_its_friction_angle_and_moves_above_it(string name, float degrees, float rolling, float holding, bool stays)
    {
        using var scene = new PhysicsScene();
        // Sliding friction is lowered where needed so that it does not exceed the static friction
        // under test.
        Action<Collider> material = c => { c.RollingFriction = rolling; c.StaticFriction = holding; c.Friction = MathF.Min(c.Friction, holding); };
        var up = Slope(scene, "mesh", degrees, material);
        var start = Vector3.Transform(new Vector3(3, 0, 0.5f), Degrees(Vector3.UnitZ, degrees));
        var ball = BallOn(scene, start, up, material);
        var centre = ball.Transform.Position;

        scene.Frames(300);

        var moved = Vector3.Distance(centre, ball.Transform.Position);
        if (stays)
        {
            Assert.True(moved < 1e-3f, $"{name}: moved {moved} m in 5 s");
            // Staying put is not enough: the engine must also have put the ball to sleep within
            // the 5 s.
            Assert.True(ball.IsSleeping, $"{name}: still awake at {ball.Velocity}");
        }
        else Assert.True(moved > 0.05f, $"{name}: moved only {moved} m in 5 s");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_rolling_ball_stops_where_its_rolling_resistance_says(float speed)
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(40, 40), Vector3.Zero);
        var ball = BallOn(scene, new Vector3(-15, 0, 0.2f), Vector3.UnitY);
        ball.Velocity = new Vector3(speed, 0, 0);
        // Spin matches speed from the start (-10 rad/s at 1 m/s), so no sliding phase takes away
        // speed before rolling resistance acts.
        ball.AngularVelocity = new Vector3(0, 0, -speed / Radius);
        var start = ball.Transform.Position.X;

        scene.Frames(600);

        // The torque c·r·N slows a rolling ball by (5/7)·c·g.
        var c = ball.GetComponent<SphereCollider>()!.RollingFriction; // the floor has the same default
        // This is v² / (2a) with the slowing a = 5/7 · c · g. For c = 0.08, a ball at 2 m/s stops
        // after about 3.6 m and 3.6 s, well within the 600 frames.
        var expected = speed * speed / (2 * 5f / 7f * c * G);
        var travelled = ball.Transform.Position.X - start;
        Assert.True(MathF.Abs(travelled - expected) <= 0.05f * expected, $"rolled {travelled:0.000} m from {speed} m/s, expected {expected:0.000} m");
        Assert.True(ball.IsSleeping, $"still moving at {ball.Velocity}");
    }

    [Fact]
    public void A_ball_spinning_in_place_spins_down_and_stays_where_it_is()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var ball = BallOn(scene, new Vector3(0.3f, 0, 0.3f), Vector3.UnitY);
        ball.AngularVelocity = new Vector3(0, 20, 0);
        var centre = ball.Transform.Position;

        // The spinning torque c·r·N slows the spin by c·g / (2/5 · r).
        var c = ball.GetComponent<SphereCollider>()!.RollingFriction; // the floor has the same default
        var stopsAfter = 20 / (c * G / (0.4f * Radius));
        // The stop is bracketed: at 90 % of the computed time the ball must still turn, and at
        // about 110 % it must be practically still. For c = 0.08 the computed time is about 1.02
        // s.
        scene.Frames((int)(stopsAfter * 60 * 0.9f));
        Assert.True(ball.AngularVelocity.Y > 0, $"stopped too early: {ball.AngularVelocity}");
        scene.Frames((int)(stopsAfter * 60 * 0.2f));
        Assert.True(ball.AngularVelocity.Length() < 0.05f, $"still spinning at {ball.AngularVelocity} after {stopsAfter * 1.1f} s");
        Near(centre, ball.Transform.Position, 1e-3f, "a spinning ball stays in place");
    }
}
