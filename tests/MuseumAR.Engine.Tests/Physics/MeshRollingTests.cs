using System.Numerics;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using Xunit.Abstractions;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

/// <summary>
/// Balls rolling over meshes of small triangles, as scanned halls and dense meshes are made: the
/// hidden edges between the triangles of a smooth surface must neither kick a ball nor brake it.
/// </summary>
public class MeshRollingTests(ITestOutputHelper output)
{
    private const float Radius = 0.1f;
    private const float G = 9.81f;
    private const int Balls = 40;

    public static TheoryData<float, float> FlatGrids => new()
    {
        // cell size (m), speed (m/s)
        { 0.5f, 0.5f }, { 0.5f, 2f }, { 0.5f, 5f },
        { 0.2f, 0.5f }, { 0.2f, 2f }, { 0.2f, 5f },
        { 0.05f, 0.5f }, { 0.05f, 2f }, { 0.05f, 5f },
        { 0.02f, 0.5f }, { 0.02f, 2f }, { 0.02f, 5f },
    };

    [Theory]
    [MemberData(nameof(FlatGrids))]
    public void No_ball_rolling_on_a_flat_grid_is_kicked_upward(float cell, float speed)
    {
        // 40 balls start on a ring and roll outward in 40 headings, each over 2.5 m of the floor:
        // every angle to the grid lines, every place in a cell.
        const float ring = 1.6f, distance = 2.5f;
        var side = 2 * (ring + distance + 0.5f);
        var cells = (int)MathF.Ceiling(side / cell);
        using var scene = new PhysicsScene();
        var floor = scene.MeshAt(Grid(cells * cell, cells), new Vector3(0.013f, 0, -0.007f));
        floor.RollingFriction = 0;
        var balls = new List<Rigidbody>();
        for (var i = 0; i < Balls; i++)
        {
            var heading = 2 * MathF.PI * (i + 0.37f) / Balls;
            var direction = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
            var ball = scene.Ball(direction * ring + new Vector3(0, Radius, 0), Radius);
            ball.GetComponent<SphereCollider>()!.RollingFriction = 0;
            ball.Velocity = direction * speed;
            ball.AngularVelocity = Vector3.Cross(Vector3.UnitY, direction) * (speed / Radius);
            balls.Add(ball);
        }

        var worst = new float[Balls];
        var frames = (int)MathF.Ceiling(distance / speed * 60);
        for (var f = 0; f < frames; f++)
        {
            scene.Frames(1);
            for (var i = 0; i < Balls; i++) worst[i] = MathF.Max(worst[i], balls[i].Velocity.Y);
        }

        var kicked = worst.Count(v => v > 0.05f);
        output.WriteLine($"{cell * 100:0} cm cells at {speed} m/s: {kicked} of {Balls} kicked; fastest upward {worst.Max():0.000} m/s");
        Assert.True(kicked == 0, $"{cell * 100:0} cm cells at {speed} m/s: {kicked} of {Balls} balls were kicked upward faster than 5 cm/s (up to {worst.Max():0.00} m/s)");
    }

    /// <summary>A half-pipe along X: the inside of a cylinder of the given radius below its axis (y = radius), in facets about this wide.</summary>
    private static Mesh HalfPipe(float radius, float length, float facet)
    {
        var around = (int)MathF.Ceiling(MathF.PI * radius / facet);
        var along = (int)MathF.Ceiling(length / facet);
        var vertices = new Vector3[(around + 1) * (along + 1)];
        for (var i = 0; i <= around; i++)
        {
            var angle = MathF.PI * i / around; // 0 at +Z, π at −Z, through the bottom
            for (var j = 0; j <= along; j++)
                vertices[i * (along + 1) + j] = new Vector3(-length / 2 + length * j / along, radius - radius * MathF.Sin(angle), radius * MathF.Cos(angle));
        }
        var indices = new List<int>();
        for (var i = 0; i < around; i++)
            for (var j = 0; j < along; j++)
            {
                int a = i * (along + 1) + j, b = a + 1, c = a + along + 1, d = c + 1;
                indices.AddRange([a, b, c, b, d, c]);
            }
        return new Mesh("HalfPipe", vertices, indices.ToArray());
    }

    private static float EnergyShare(float facet, out string detail)
    {
        const float pipe = 2f;
        using var scene = new PhysicsScene();
        var mesh = scene.MeshAt(HalfPipe(pipe, 4f, facet), Vector3.Zero);
        mesh.RollingFriction = 0;
        // Let go at rest 40° up the side: the ball rolls to and fro across the bottom.
        var start = 40f * MathF.PI / 180;
        var at = new Vector3(0.013f, pipe - (pipe - Radius) * MathF.Cos(start), (pipe - Radius) * MathF.Sin(start));
        var ball = scene.Ball(at, Radius);
        ball.GetComponent<SphereCollider>()!.RollingFriction = 0;
        float Energy() => G * ball.Transform.Position.Y + 0.5f * ball.Velocity.LengthSquared() + 0.5f * 0.4f * Radius * Radius * ball.AngularVelocity.LengthSquared();
        var bottom = G * Radius;
        var initial = Energy() - bottom;
        scene.Frames(600);
        var share = (Energy() - bottom) / initial;
        detail = $"{facet * 100:0.#} cm facets: {share:P1} of the energy kept after 10 s (ball at {ball.Transform.Position})";
        return share;
    }

    // Creases between facets cost a ball some energy at each crossing (more the sharper they are),
    // so a finer mesh of the same curve must keep at least as much.
    [Fact]
    public void A_ball_in_a_half_pipe_of_fine_facets_keeps_its_energy_as_on_coarse_ones()
    {
        var coarse = EnergyShare(0.2f, out var coarseDetail);
        var fine = EnergyShare(0.025f, out var fineDetail);
        output.WriteLine(coarseDetail);
        output.WriteLine(fineDetail);
        Assert.True(fine >= coarse - 0.05f, $"{fineDetail}; {coarseDetail}");
    }
}
