/*
 * Drops 200 balls into an open bin and checks that the pile settles, stays settled and wakes when
 * struck. Bin builds the same start for the same seed and hands over the scene, which the calling
 * test must dispose. The tests then run frames at 60 per second of simulated time and read speeds,
 * positions and sleep flags from the returned balls.
 */
using System.Numerics;
using MuseumAR.Engine.Physics;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

public class PileTests
{
    private const float Radius = 0.05f;
    private const float Half = 0.3f; // the bin's floor is 0.6 × 0.6 m

    /// <summary>A bin of five zero-thickness grid meshes (floor and four 1 m walls) with 200 balls dropped into it from a jittered lattice.</summary>
    private static (PhysicsScene Scene, List<Rigidbody> Balls) Bin(int seed)
    {
        var scene = new PhysicsScene();
        scene.MeshAt(Grid(2 * Half, 6), Vector3.Zero);
        // Each pair holds the way a wall faces and the turn that takes the grid's +Y there; the
        // wall itself stands at -normal × 0.3.
        foreach (var (normal, rotation) in new[]
        {
            (Vector3.UnitX, Degrees(Vector3.UnitZ, -90)), (-Vector3.UnitX, Degrees(Vector3.UnitZ, 90)),
            (Vector3.UnitZ, Degrees(Vector3.UnitX, 90)), (-Vector3.UnitZ, Degrees(Vector3.UnitX, -90)),
        })
            // Each wall faces into the bin; grids are 0.6 m squares, so two stacked make a 1.2 m wall.
            for (var level = 0; level < 2; level++)
                scene.MeshAt(Grid(2 * Half, 6), -normal * Half + new Vector3(0, Half + 2 * Half * level, 0), rotation);

        var random = new Random(seed);
        var balls = new List<Rigidbody>();
        for (var i = 0; i < 200; i++)
        {
            // Eight layers of 5 × 5: ball 37 is layer 1, cell 12, the middle of its layer at y =
            // 0.42. Jitter is at most 5 mm each way, so neighbours 0.11 m apart keep at least
            // about one diameter between centres and start without overlap.
            int layer = i / 25, cell = i % 25;
            var at = new Vector3((cell % 5 - 2) * 0.11f, 0.3f + layer * 0.12f, (cell / 5 - 2) * 0.11f)
                + new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.01f;
            balls.Add(scene.Ball(at, Radius, mass: 0.1f));
        }
        return (scene, balls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_hundred_balls_dropped_in_a_bin_come_to_rest_within_five_seconds_without_overlap(int seed)
    {
        var (scene, balls) = Bin(seed);
        // A deconstructed tuple cannot be declared with using, so a second name disposes the
        // scene.
        using var owner = scene;
        scene.Frames(300);

        // Spin counts as surface speed, ω × radius, so a ball turning on the spot is not taken for
        // resting.
        var fastest = balls.Max(b => MathF.Max(b.Velocity.Length(), b.AngularVelocity.Length() * Radius));
        Assert.True(fastest < 1e-3f, $"still moving after 5 s: the fastest ball at {fastest} m/s; {balls.Count(b => !b.IsSleeping)} awake");

        // Starting at 0 means separated pairs, whose value is negative, never lower the result.
        var overlap = 0f;
        for (var i = 0; i < balls.Count; i++)
            for (var j = i + 1; j < balls.Count; j++)
                overlap = MathF.Max(overlap, 2 * Radius - Vector3.Distance(balls[i].Transform.Position, balls[j].Transform.Position));
        Assert.True(overlap <= 1e-3f, $"two balls overlap by {overlap * 1000:0.00} mm");

        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            Assert.True(p.Y >= Radius - 1e-3f, $"a ball sank into the floor: {p}");
            Assert.True(MathF.Abs(p.X) <= Half - Radius + 1e-3f && MathF.Abs(p.Z) <= Half - Radius + 1e-3f, $"a ball is in or past a wall: {p}");
        }
    }

    [Fact]
    public void A_resting_pile_stays_asleep_and_unmoved_and_a_ball_thrown_into_it_wakes_it()
    {
        var (scene, balls) = Bin(4);
        using var owner = scene;
        scene.Frames(300);
        Assert.All(balls, b => Assert.True(b.IsSleeping, $"awake at {b.Velocity}"));
        // Versions are compared exactly, so no tolerance can hide a slow creep.
        var versions = balls.Select(b => b.Transform.Version).ToArray();
        var resting = balls.Select(b => b.Transform.Position).ToArray();
        scene.Frames(120);
        Assert.Equal(versions, balls.Select(b => b.Transform.Version).ToArray());

        // At 6 m/s ten frames cover about 1 m, enough to reach the pile. The thrown ball is not in
        // the list, so both checks below concern only the pile.
        var thrown = scene.Ball(new Vector3(0, 1.2f, 0), Radius, mass: 0.3f);
        thrown.Velocity = new Vector3(0, -6, 0);
        scene.Frames(10);
        Assert.Contains(balls, b => !b.IsSleeping);
        Assert.Contains(balls, b => Vector3.Distance(b.Transform.Position, resting[balls.IndexOf(b)]) > 1e-3f);
    }
}
