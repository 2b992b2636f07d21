/*
 * Checks that bodies at rest fall asleep, stay asleep while nothing concerns them, and wake when
 * their support, motion or gravity changes; also that runs repeat exactly and that a body with a
 * box collider is refused. Several tests start from RestingBall, which drops a ball on a flat grid
 * and returns only once it sleeps. They then disturb the scene, run more frames and look at
 * position, sleep state or log.
 */
using System.Numerics;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Physics;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

public class SleepTests
{
    /// <summary>
    /// Gives the caller a scene to dispose of; callers bind it to a using variable after taking the
    /// tuple apart. The assertion makes sleep a precondition, so a later test cannot pass with a
    /// ball that was awake all along.
    /// </summary>
    private static (PhysicsScene Scene, MeshCollider Floor, Rigidbody Ball) RestingBall()
    {
        var scene = new PhysicsScene();
        var floor = scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var ball = scene.Ball(new Vector3(0.2f, 0.5f, 0.3f), 0.1f);
        scene.Frames(180);
        Assert.True(ball.IsSleeping, $"the dropped ball did not fall asleep: {ball.Velocity}");
        return (scene, floor, ball);
    }

    [Fact]
    public void A_ball_at_rest_falls_asleep_and_no_longer_writes_its_transform()
    {
        var (scene, _, ball) = RestingBall();
        using var owner = scene;
        Assert.Equal(0.1f, ball.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        // Comparing positions would miss a write of the same pose, so the transform's version is
        // compared instead.
        var version = ball.Transform.Version;
        scene.Frames(120);
        Assert.Equal(version, ball.Transform.Version);
    }

    /// <summary>
    /// Each action receives the scene, the floor and the sleeping ball, and must cause over 1 cm of
    /// movement within half a second. Some touch the ball itself, others only what it depends on:
    /// the floor's pose, the floor's presence, its mesh contents or the world's gravity.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene, MeshCollider, Rigidbody>> Wakers => new()
    {
        { "a new velocity", (_, _, b) => b.Velocity = new Vector3(1, 0, 0) },
        { "a new spin", (_, _, b) => b.AngularVelocity = new Vector3(0, 0, -10) },
        { "a force", (_, _, b) => b.AddForce(new Vector3(0, 600, 0)) },
        { "being moved", (_, _, b) => b.Transform.Position += new Vector3(0, 0.5f, 0) },
        { "a ball dropped on it", (s, _, b) => s.Ball(b.Transform.Position + new Vector3(0.05f, 0.6f, 0), 0.1f, mass: 3) },
        { "its floor moving away", (_, f, _) => f.Transform.Position = new Vector3(0, -0.3f, 0) },
        { "its floor going", (_, f, _) => f.Enabled = false },
        { "its floor's mesh changing", (_, f, _) => f.Mesh!.Set(f.Mesh.Vertices.Select(v => v - new Vector3(0, 0.3f, 0)).ToArray(), f.Mesh.Indices) },
        { "gravity turning", (s, _, _) => s.World.Gravity = new Vector3(3, -9.81f, 0) },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_ball_wakes_and_moves_when(string what, Action<PhysicsScene, MeshCollider, Rigidbody> wake)
    {
        var (scene, floor, ball) = RestingBall();
        using var owner = scene;
        wake(scene, floor, ball);
        // Read after the action, so a ball that was merely lifted by it does not count as moving;
        // it has to fall afterwards.
        var before = ball.Transform.Position;
        scene.Frames(30);
        Assert.True(Vector3.Distance(before, ball.Transform.Position) > 0.01f, $"{what}: the ball stayed at {ball.Transform.Position}");
    }

    [Fact]
    public void A_ball_asleep_on_top_of_another_falls_when_the_one_below_is_destroyed()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var below = scene.Ball(new Vector3(0, 0.5f, 0), 0.5f, mass: 10);
        // Centred exactly over the lower ball and touching it: 2 · 0.5 + 0.1 = 1.1.
        var above = scene.Ball(new Vector3(0, 1.1f, 0), 0.1f); // rolling resistance holds it on the top
        scene.Frames(180);
        Assert.True(below.IsSleeping && above.IsSleeping, "the two balls came to rest");
        Assert.Equal(1.1f, above.Transform.Position.Y, 2);

        // Nothing is done to the upper ball directly; losing its support has to wake it. It then
        // falls 1 m to the floor, which takes about 0.45 s.
        scene.Runtime.Destroy(below.SceneObject);
        scene.Frames(60);
        Assert.Equal(0.1f, above.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_sleeping_ball_stays_asleep_when_another_ball_passes_by_without_touching_it()
    {
        var (scene, _, ball) = RestingBall();
        using var owner = scene;
        // The paths are 0.25 m apart and the radii add up to 0.2, so the balls pass with a gap of
        // 5 cm.
        var passer = scene.Ball(ball.Transform.Position + new Vector3(-2, 0, 0.25f), 0.1f);
        passer.Velocity = new Vector3(4, 0, 0);
        scene.Frames(60);
        // Guards the check that follows: a passer that stopped early would prove nothing.
        Assert.True(passer.Transform.Position.X > ball.Transform.Position.X + 0.5f, "the other ball went past");
        Assert.True(ball.IsSleeping);
    }

    [Fact]
    public void The_same_throws_give_the_same_motion_bit_for_bit()
    {
        // Builds everything afresh, so equal traces mean that no result depends on state left by
        // an earlier run. The fixed seed gives both runs the same throws.
        static List<(Vector3, Quaternion)> Run()
        {
            using var scene = new PhysicsScene();
            scene.MeshAt(Grid(12, 24, (x, z) => 0.2f * MathF.Sin(x) * MathF.Cos(z * 0.7f)), Vector3.Zero);
            // Turned upright, this grid is a wall at z = −4 in the path of the balls, which are
            // all thrown towards −Z.
            scene.MeshAt(Grid(6, 6), new Vector3(0, 3, -4), Degrees(Vector3.UnitX, 90));
            var random = new Random(5);
            var balls = new List<Rigidbody>();
            for (var i = 0; i < 30; i++)
            {
                var ball = scene.Ball(new Vector3(random.NextSingle() * 4 - 2, 1 + random.NextSingle() * 2, random.NextSingle() * 4), 0.06f + random.NextSingle() * 0.08f, 0.1f + random.NextSingle());
                ball.Velocity = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle(), -3 - random.NextSingle() * 10);
                balls.Add(ball);
            }
            var trace = new List<(Vector3, Quaternion)>();
            for (var f = 0; f < 240; f++)
            {
                scene.Frames(1);
                // Appends 30 entries per frame, always in the order of the list; the failure
                // message relies on this. Entry 65 is ball 5 in frame 2.
                foreach (var b in balls) trace.Add((b.Transform.Position, b.Transform.Rotation));
            }
            return trace;
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        // Exact equality on purpose: a tolerance would hide small differences that grow with each
        // collision.
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"ball {i % 30} in frame {i / 30}: {first[i]} then {second[i]}");
    }

    [Fact]
    public void A_body_with_a_box_collider_is_refused_with_one_error_and_stands_as_a_static_box()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var crate = scene.Box(new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        // The crate already stands as a static collider when the body is added, so this also
        // covers a body that arrives late.
        var body = crate.SceneObject.AddComponent<Rigidbody>();
        var ball = scene.Ball(new Vector3(0.1f, 4, 0), 0.1f);

        scene.Frames(120);

        Assert.True(body.IsRefused);
        Assert.Equal(new Vector3(0, 2, 0), crate.Transform.Position);
        // After 120 frames there must be one error, not one per step, and its text has to name the
        // object and the collider type.
        var errors = scene.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("'Box'", errors[0].Text);
        Assert.Contains("BoxCollider", errors[0].Text);
        Assert.Equal(2.6f, ball.Transform.Position.Y, 2); // resting on the crate's top

        // Without its box the body is a plain body again and falls.
        crate.Enabled = false;
        // Half a second of free fall is about 1.27 m, from 2 to roughly 0.73, well below the limit
        // of 1.5.
        scene.Frames(30);
        Assert.False(body.IsRefused);
        Assert.True(crate.Transform.Position.Y < 1.5f, $"the crate did not fall: {crate.Transform.Position}");
        Assert.Single(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
