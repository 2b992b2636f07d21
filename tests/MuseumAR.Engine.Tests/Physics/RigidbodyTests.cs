/*
 * Checks how balls move in the physics world: integration, forces, drag, contacts, fast flight,
 * collisions between balls, and how bodies and colliders enter and leave the world. Each test
 * builds its own PhysicsScene, places colliders and balls in it, advances it with Frames, then
 * compares positions and velocities with hand-derived values or bounds. A frame lasts 1/60 s, so
 * Frames(60) is one second of simulated time. The static import supplies helpers such as Grid,
 * Degrees and Near.
 */
using System.Numerics;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Expected values are built from this, so it must match the world's fixed step wherever a test
    /// leaves that step alone; Frames(1) then advances the motion by exactly one Step.
    /// </summary>
    private const float Step = 1f / 60f;

    [Fact]
    public void A_free_body_falls_under_gravity_step_by_step_and_writes_its_position()
    {
        using var scene = new PhysicsScene();
        var body = scene.Ball(new Vector3(0, 100, 0));
        scene.Frames(60);
        // Velocity first, then position (semi-implicit Euler): y drops by g·h²·n(n+1)/2.
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // With n = 60 the drop is 9.81 / 3600 · 1830 ≈ 4.987, so y ≈ 95.013. Updating position
        // before velocity would give n(n−1)/2 = 1770 and end about 0.16 m higher, far outside the
        // tolerance.
        Assert.Equal(100 - 9.81f * Step * Step * 60 * 61 / 2, body.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.5f)]          // 60 N on 2 kg over one 1/60 s step
    [InlineData(ForceMode.Impulse, 30f)]          // 60 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 60f)]   // mass ignored
    public void Each_force_mode_changes_the_velocity_by_its_rule_once(ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var body = scene.Ball(new Vector3(0, 50, 0), mass: 2);
        body.UseGravity = false;
        body.AddForce(new Vector3(60, 0, 0), mode);
        if (mode == ForceMode.Force) Assert.Equal(0f, body.Velocity.X); // it acts at the next step
        scene.Frames(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        // Taken after the first step, so the next ten steps must add ten equal moves: at 0.5 m/s
        // that is 10 · 0.5 / 60 ≈ 0.083 m.
        var x = body.Transform.Position.X;
        scene.Frames(10);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);   // added once, not every step
        Assert.Equal(x + expectedSpeed * 10 * Step, body.Transform.Position.X, 3);
    }

    [Fact]
    public void A_ball_thrown_like_the_ball_game_throws_it_gets_force_over_mass_times_the_step()
    {
        using var scene = new PhysicsScene();
        var body = scene.Ball(new Vector3(0, 1, 0), mass: 0.05f);
        body.Velocity = Vector3.Zero;
        var forward = -Vector3.UnitZ;
        // No mode is given, and the expected value below treats the vector as a force: divided by
        // mass and multiplied by one step.
        body.AddForce(forward * 15 + Vector3.UnitY * 5);
        scene.Frames(1);
        // Along −Z this is 15 / 0.05 / 60 = 5 m/s; upwards it is 5 / 0.05 / 60 ≈ 1.667, less
        // 0.1635 for one step of gravity, so about 1.503 m/s.
        var expected = (forward * 15 + Vector3.UnitY * 5) / 0.05f * Step + new Vector3(0, -9.81f, 0) * Step;
        Near(expected, body.Velocity, 1e-3f, "velocity after the first step");
    }

    [Fact]
    public void Drag_takes_its_fraction_of_the_velocity_each_second()
    {
        using var scene = new PhysicsScene();
        var body = scene.Ball(new Vector3(0, 50, 0));
        body.UseGravity = false;
        body.Drag = 0.6f;
        body.Velocity = new Vector3(10, 0, 0);
        scene.Frames(60);
        // Each step keeps 1 − 0.6/60 = 0.99 of the velocity, so 60 steps leave 10 · 0.99^60 ≈
        // 5.472. Continuous decay, 10 · e^−0.6 ≈ 5.488, would fail at three decimals: the per-step
        // formula is what is pinned here.
        Assert.Equal(10 * MathF.Pow(1 - 0.6f * Step, 60), body.Velocity.X, 3);
    }

    /// <summary>
    /// The cases hold functions, not colliders, because the floor has to be built inside the scene
    /// that the test itself creates. The returned height must agree with size, scale and rotation:
    /// the scaled box is 0.5 · 2 = 1 m tall around y = −0.5, so its top is at 0; the box on its
    /// side is 1 m tall around y = −1, so its top is at −0.5.
    /// </summary>
    public static TheoryData<string, Func<PhysicsScene, float>> Floors => new()
    {
        // Each builds a floor whose top is at the returned height under (0, y, 0).
        { "grid mesh", s => { s.MeshAt(Grid(10, 20), Vector3.Zero); return 0; } },
        { "raised, scaled grid mesh", s => { s.MeshAt(Grid(4, 8), new Vector3(0, 0.5f, 0), scale: new Vector3(3, 2, 3)); return 0.5f; } },
        { "rotated, scaled box", s => { s.Box(new Vector3(0, -0.5f, 0), new Vector3(2, 0.5f, 2), Degrees(Vector3.UnitY, 30), new Vector3(2, 2, 1)); return 0; } },
        { "box turned on its side", s => { s.Box(new Vector3(0, -1, 0), new Vector3(1, 4, 4), Degrees(Vector3.UnitZ, 90)); return -0.5f; } },
        { "big static sphere", s => { s.Sphere(new Vector3(0, -10, 0), 10); return 0; } },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_dropped_ball_comes_to_rest_on_the_floor_and_never_sinks_through(string name, Func<PhysicsScene, float> makeFloor)
    {
        using var scene = new PhysicsScene();
        var top = makeFloor(scene);
        const float radius = 0.1f;
        var ball = scene.Ball(new Vector3(0, top + 2, 0), radius);
        // Tracked in every frame, because a ball that sinks in on impact and is pushed out again
        // would look right at the end.
        var lowest = float.PositiveInfinity;
        // Five seconds leave ample time to settle: the fall of 1.9 m takes only about 0.6 s.
        for (var i = 0; i < 300; i++)
        {
            scene.Frames(1);
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        Assert.True(lowest >= top + radius - 0.01f, $"{name}: the ball sank to {lowest}");
        // A resting centre lies one radius above the floor, so for the raised grid the expected
        // height is 0.5 + 0.1 = 0.6, give or take 1 cm.
        Assert.True(MathF.Abs(ball.Transform.Position.Y - (top + radius)) <= 0.01f, $"{name}: resting at {ball.Transform.Position.Y}, floor top {top}");
        Assert.True(ball.Velocity.Length() < 0.05f, $"{name}: still moving at {ball.Velocity}");
        // A slow creep could pass the speed check above, so the position is compared again after
        // two more seconds.
        var resting = ball.Transform.Position;
        scene.Frames(120);
        Near(resting, ball.Transform.Position, 0.002f, name + ": stays put");
    }

    [Theory]
    [InlineData(0.05f, 0f)]     // beside a grid line
    [InlineData(0.03f, 0.02f)]  // beside a grid vertex
    [InlineData(0.5f, 0.5f)]    // on the diagonal inside a cell
    public void A_ball_landing_beside_the_edges_of_a_flat_mesh_is_not_kicked_sideways(float x, float z)
    {
        // Near an edge or vertex the ball also reaches neighbouring triangles. A contact direction
        // tilted by one of those would push it along the flat floor, so x and z must come out as
        // they went in.
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var ball = scene.Ball(new Vector3(x, 1, z), 0.1f);
        scene.Frames(120);
        Near(new Vector3(x, 0.1f, z), ball.Transform.Position, 0.002f, "landing point");
    }

    [Fact]
    public void A_dropped_ball_rests_on_the_seam_between_two_mesh_colliders()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(2, 4), new Vector3(-1, 0, 0));
        scene.MeshAt(Grid(2, 4), new Vector3(1, 0, 0));
        // The meshes meet at x = 0, and the ball comes down 2 cm from there, well within its 0.1
        // radius, so both colliders lie under it. It must neither drop into the seam nor be pushed
        // away from it.
        var ball = scene.Ball(new Vector3(0.02f, 1, 0.3f), 0.1f);
        scene.Frames(120);
        Near(new Vector3(0.02f, 0.1f, 0.3f), ball.Transform.Position, 0.002f, "resting point");
    }

    [Fact]
    public void A_ball_resting_on_a_mesh_follows_it_when_the_mesh_is_lifted_or_changed()
    {
        using var scene = new PhysicsScene();
        var mesh = Grid(4, 4);
        var floor = scene.MeshAt(mesh, Vector3.Zero);
        var ball = scene.Ball(new Vector3(0.3f, 0.5f, 0.3f), 0.1f);
        scene.Frames(90);
        Assert.Equal(0.1f, ball.Transform.Position.Y, 3);

        floor.Transform.Position = new Vector3(0, 0.05f, 0);   // raised by less than a radius: the ball is pushed up with it
        scene.Frames(90);
        Assert.Equal(0.15f, ball.Transform.Position.Y, 3);

        // Only the contents of the mesh change here; the collider keeps the same mesh object, so
        // the physics has to notice the new vertices by itself. The heights add up: 0.05 from the
        // transform, 0.05 from the vertices and a radius of 0.1 give 0.2.
        mesh.Set(mesh.Vertices.Select(v => v + new Vector3(0, 0.05f, 0)).ToArray(), mesh.Indices);
        scene.Frames(90);
        Assert.Equal(0.2f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_ball_dropped_from_high_up_bounces_lower_each_time_then_settles()
    {
        using var scene = new PhysicsScene();
        // Both surfaces get the same bounciness, and the expected first peak below relies on the
        // pair acting with about 0.8.
        scene.MeshAt(Grid(10, 10), Vector3.Zero).Bounciness = 0.8f;
        var ball = scene.Ball(new Vector3(0, 3, 0), 0.1f, bounciness: 0.8f);
        var peaks = new List<float>();
        var rising = false;
        var last = ball.Transform.Position.Y;
        for (var i = 0; i < 600; i++)
        {
            scene.Frames(1);
            var y = ball.Transform.Position.Y;
            // A peak is the last height before the first falling frame that follows a rise: 1.0,
            // 1.2, 1.1 records 1.2. The first fall records nothing because the ball has not risen
            // yet, and equal heights at rest change nothing.
            if (y > last) rising = true;
            else if (rising && y < last) { peaks.Add(last); rising = false; }
            last = y;
        }
        // With fewer than two peaks the loop that compares neighbours would have nothing to check
        // and would pass unnoticed.
        Assert.True(peaks.Count >= 2, $"expected bounces, saw peaks {string.Join(", ", peaks)}");
        // The centre falls 2.9 m to its contact height, and height scales with restitution
        // squared: 0.64 · 2.9 + 0.1 ≈ 1.96 m. The range leaves room for step error but excludes a
        // dead bounce or a gain in energy.
        Assert.True(peaks[0] > 1.5f && peaks[0] < 3, $"first bounce peak {peaks[0]}");
        for (var i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1], $"peaks must fall: {string.Join(", ", peaks)}");
        Assert.Equal(0.1f, ball.Transform.Position.Y, 2);
    }

    // A sphere is not held on a slope by sliding friction: friction makes it roll. Only rolling
    // resistance can hold it, on slopes up to atan(rolling friction); 15° is far steeper than that.
    [Fact]
    public void A_ball_on_a_tilted_box_sits_one_radius_above_its_top_face_and_rolls_down_it()
    {
        using var scene = new PhysicsScene();
        var tilt = Degrees(Vector3.UnitZ, 15);
        var box = scene.Box(Vector3.Zero, new Vector3(2, 1, 1), tilt, new Vector3(2, 1, 2)); // 4 × 1 × 2 metres
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // A positive turn about Z lowers the −X end, so this direction has y = −sin 15° ≈ −0.26.
        var downhill = Vector3.Transform(-Vector3.UnitX, tilt);
        var ball = scene.Ball(new Vector3(0, 1, 0), 0.1f);
        scene.Frames(60);
        // Projecting on the tilted normal gives the distance from the box centre however far the
        // ball has rolled: half the thickness, 0.5, plus the radius, 0.1, makes 0.6.
        var height = Vector3.Dot(ball.Transform.Position - box.Transform.Position, up);
        Assert.True(MathF.Abs(height - 0.6f) <= 0.01f, $"ball centre {height} above the box centre, top face at 0.5");
        var speed = Vector3.Dot(ball.Velocity, downhill);
        Assert.True(speed > 0.5f, $"not rolling down the slope: {ball.Velocity}");
        // Velocity of the point of the ball that touches the box: v + ω × r, with r one radius
        // against the normal. Spin and travel cancel there in pure rolling, so only a remainder
        // under 1% of the speed is accepted.
        var slip = ball.Velocity + Vector3.Cross(ball.AngularVelocity, -up * 0.1f);
        Assert.True(slip.Length() < 0.01f * speed, $"sliding, not rolling: the contact point moves at {slip}");
    }

    /// <summary>
    /// Speed, radius and angle from the wall's normal. At 15 m/s a step covers 0.25 m, which is 2.5
    /// radii for the 0.1 ball and 12.5 for the 0.02 one; at 40 m/s it covers 0.67 m, or 133 radii
    /// of 0.005.
    /// </summary>
    public static TheoryData<float, float, float> Throws => new()
    {
        { 15f, 0.1f, 0f },
        { 15f, 0.02f, 0f },      // small ball: many radii per step
        { 40f, 0.05f, 0f },
        { 15f, 0.1f, 35f },      // at a slant
        { 40f, 0.005f, 0f },     // so small that the step cannot be cut finely enough: the sweep must catch it
        { 25f, 0.01f, 30f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_fast_ball_thrown_at_a_wall_of_zero_thickness_bounces_back_and_never_passes(float speed, float radius, float angleDegrees)
    {
        using var scene = new PhysicsScene();
        // The built-in quad (facing +Z), scaled to a 6 × 6 m wall at z = −3.
        scene.MeshAt(BuiltInMeshes.Quad, new Vector3(0, 1, -3), scale: new Vector3(6, 6, 1));
        // An odd start, so no step lands the centre exactly on the wall by luck.
        var ball = scene.Ball(new Vector3(0, 1, 0.137f), radius);
        // Without gravity the flight is straight, so the slanted throws reach the wall at a known
        // place: at 35° about 3.1 · tan 35° ≈ 2.2 m to the side, inside the wall's half width of 3
        // m.
        ball.UseGravity = false;
        var angle = angleDegrees * MathF.PI / 180;
        ball.Velocity = new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle)) * speed;
        var farthest = 0f;
        for (var i = 0; i < 60; i++)
        {
            scene.Frames(1);
            // The ball flies towards −Z, so the smallest z is the deepest point seen at the end of
            // any frame. Its centre may come no nearer than one radius to the wall, with 1 cm
            // allowed.
            farthest = MathF.Min(farthest, ball.Transform.Position.Z);
        }
        Assert.True(farthest >= -3 + radius - 0.01f, $"the ball reached z = {farthest} past the wall's front at {-3 + radius}");
        Assert.True(ball.Velocity.Z > 0, $"the ball did not bounce back: {ball.Velocity}");
    }

    [Fact]
    public void A_ball_thrown_at_a_thin_box_does_not_tunnel_through_it()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0, 1, -3), new Vector3(4, 4, 0.01f));
        var ball = scene.Ball(new Vector3(0, 1, 0.173f), 0.03f);
        ball.UseGravity = false;
        // A step covers 0.5 m, fifty times the box's thickness of 0.01. Checking the end position
        // is enough, since a ball that got through would fly on to about z = −29.8.
        ball.Velocity = new Vector3(0, 0, -30);
        scene.Frames(60);
        Assert.True(ball.Transform.Position.Z > -3, $"ball ended at {ball.Transform.Position}");
    }

    [Fact]
    public void Two_balls_meeting_head_on_bounce_apart_keeping_their_momentum()
    {
        using var scene = new PhysicsScene();
        var a = scene.Ball(new Vector3(-1, 0, 0), 0.2f, mass: 1, bounciness: 0.9f);
        var b = scene.Ball(new Vector3(1, 0, 0), 0.2f, mass: 3, bounciness: 0.9f);
        a.UseGravity = b.UseGravity = false;
        a.Velocity = new Vector3(3, 0, 0);
        b.Velocity = new Vector3(-1, 0, 0);
        // Must be taken before the collision. Here it is 3 · 1 − 1 · 3 = 0, so with restitution
        // 0.9 the balls should leave at −2.7 and 0.9 m/s.
        var momentum = a.Velocity * a.Mass + b.Velocity * b.Mass;
        // The 1.6 m gap closes at 4 m/s, so the hit comes after 0.4 s and the rest of the second
        // shows them parting.
        scene.Frames(60);

        Assert.True(a.Velocity.X < 0 && b.Velocity.X > 0, $"not apart: {a.Velocity}, {b.Velocity}");
        Near(momentum, a.Velocity * a.Mass + b.Velocity * b.Mass, 1e-3f, "momentum");
        // Restitution 0.9: separation speed is 0.9 of the closing speed of 4 m/s.
        Assert.Equal(3.6f, b.Velocity.X - a.Velocity.X, 3);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.4f, "still overlapping");
    }

    [Fact]
    public void A_ball_dropped_on_a_resting_ball_ends_up_beside_or_on_it_without_overlap()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(Grid(10, 10), Vector3.Zero);
        var lower = scene.Ball(new Vector3(0, 0.1f, 0), 0.1f);
        // Five centimetres off centre, so the upper ball cannot simply balance on the lower one.
        var upper = scene.Ball(new Vector3(0.05f, 1, 0), 0.1f);
        scene.Frames(300);
        // Touching centres are 0.2 apart; 1 cm of overlap is tolerated.
        Assert.True(Vector3.Distance(lower.Transform.Position, upper.Transform.Position) >= 0.19f, $"balls overlap: {lower.Transform.Position}, {upper.Transform.Position}");
        Assert.True(lower.Transform.Position.Y >= 0.09f && upper.Transform.Position.Y >= 0.09f, "a ball went through the floor");
    }

    [Fact]
    public void Bodies_and_colliders_join_and_leave_the_world_with_their_component_and_object()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector3(0, 5, 0));
        var sphere = ball.GetComponent<SphereCollider>()!;
        Assert.Equal((1, 1), (scene.World.ColliderCount, scene.World.BodyCount));

        // Disabling the body takes only the body out of the world; its collider stays in, still
        // able to be hit.
        ball.Enabled = false;
        var y = ball.Transform.Position.Y;
        scene.Frames(10);
        Assert.Equal(y, ball.Transform.Position.Y);     // a disabled body does not move
        Assert.Equal(0, scene.World.BodyCount);
        Assert.True(sphere.IsInWorld);

        ball.Enabled = true;
        scene.Frames(10);
        Assert.True(ball.Transform.Position.Y < y);

        // Deactivating the object takes out body and collider together, and the counts must be
        // right at once, with no frame in between.
        ball.SceneObject.SetActive(false);
        Assert.Equal((0, 0), (scene.World.ColliderCount, scene.World.BodyCount));
        ball.SceneObject.SetActive(true);
        Assert.Equal((1, 1), (scene.World.ColliderCount, scene.World.BodyCount));

        scene.Runtime.Destroy(ball.SceneObject);
        scene.Frames(1);
        Assert.Equal((0, 0), (scene.World.ColliderCount, scene.World.BodyCount));
        Assert.False(sphere.IsInWorld);
    }

    [Fact]
    public void A_ball_is_not_hit_by_its_own_sweep_and_ray_casts_find_moving_balls()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector3(0, 10, -5), 0.5f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, -30, 0);   // fast: swept every step
        scene.Frames(10);
        // Ten unhindered steps of 0.5 m lead from 10 to 5. If the sweep met the ball's own
        // collider, the ball would fall short of that.
        Assert.Equal(10 - 30 * 10 * Step, ball.Transform.Position.Y, 3);

        // Aimed from z = 0 at the ball's present height, so a hit needs the collider's moved
        // position. The surface is at 5 − 0.5 = 4.5 m.
        var ray = new Ray(new Vector3(0, ball.Transform.Position.Y, 0), -Vector3.UnitZ);
        Assert.True(scene.World.Raycast(ray, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_longer_fixed_step_runs_fewer_steps_and_a_meaningless_one_is_refused()
    {
        using var scene = new PhysicsScene();
        scene.World.FixedStep = 1f / 30f;
        var body = scene.Ball(new Vector3(0, 100, 0));
        scene.Frames(60); // one second of frames: 30 steps of 1/30 s
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Drop of 9.81 / 900 · 465 ≈ 5.069 m, against 4.987 m with steps of 1/60 s, so this fails
        // if the longer step is ignored.
        Assert.Equal(100 - 9.81f / 900f * 30 * 31 / 2, body.Transform.Position.Y, 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.FixedStep = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.FixedStep = float.NaN);
        // A refused value must leave the earlier step in force.
        Assert.Equal(1f / 30f, scene.World.FixedStep);
    }
}
