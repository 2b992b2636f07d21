using System.Numerics;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

/// <summary>
/// Seeded random impacts against zero-thickness meshes: every step, each ball's path is checked
/// against the surfaces (in double precision, by the test's own geometry), and no centre may ever
/// cross one. Each family runs many balls at once in one big scene, so they also hit each other.
/// </summary>
public class ImpactBatteryTests
{
    private const int Seed = 19;
    private const int Frames = 60;

    /// <summary>A zero-thickness rectangle: a point on it, its unit normal, two unit axes in it and half its size along each.</summary>
    private sealed record Panel(Vector3 Origin, Vector3 Normal, Vector3 U, Vector3 V, float HalfU, float HalfV);

    /// <summary>A closed mesh box: its centre and half size (axis-aligned); inside it is the wrong side.</summary>
    private sealed record Solid(Vector3 Center, Vector3 Half);

    private sealed class Scene : IDisposable
    {
        public readonly PhysicsScene Physics = new();
        public readonly List<Panel> Panels = new();
        public readonly List<Solid> Solids = new();
        public readonly List<Rigidbody> Balls = new();

        /// <summary>A square grid mesh of the given size and cells, centred at a point, facing +Y turned by a rotation.</summary>
        public void Sheet(Vector3 center, Quaternion rotation, float size, int cells)
        {
            Physics.MeshAt(Grid(size, cells), center, rotation);
            Panels.Add(new Panel(center, Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitZ, rotation), size / 2, size / 2));
        }

        /// <summary>A closed box made of six grid faces (each its own triangles, meeting at the edges).</summary>
        public void Cube(Vector3 center, float size, int cells)
        {
            var grid = Grid(size, cells);
            var faces = new[]
            {
                (Vector3.UnitY, Quaternion.Identity), (-Vector3.UnitY, Degrees(Vector3.UnitX, 180)),
                (Vector3.UnitX, Degrees(Vector3.UnitZ, -90)), (-Vector3.UnitX, Degrees(Vector3.UnitZ, 90)),
                (Vector3.UnitZ, Degrees(Vector3.UnitX, 90)), (-Vector3.UnitZ, Degrees(Vector3.UnitX, -90)),
            };
            foreach (var (normal, rotation) in faces) Physics.MeshAt(grid, center + normal * (size / 2), rotation);
            Solids.Add(new Solid(center, new Vector3(size / 2)));
        }

        public Rigidbody Ball(Vector3 at, Vector3 velocity, float radius, float mass)
        {
            var ball = Physics.Ball(at, radius, mass, bounciness: 0.5f);
            ball.Velocity = velocity;
            Balls.Add(ball);
            return ball;
        }

        /// <summary>Runs the frames and returns every crossing, described.</summary>
        public List<string> Run(int frames)
        {
            var wrong = new List<string>();
            foreach (var b in Balls)
                if (SideProblem(b.Transform.Position, b.Transform.Position) is { } p) wrong.Add($"ball {Balls.IndexOf(b)} starts {p}");
            var before = Balls.Select(b => b.Transform.Position).ToArray();
            for (var f = 0; f < frames; f++)
            {
                Physics.Frames(1);
                for (var i = 0; i < Balls.Count; i++)
                {
                    var now = Balls[i].Transform.Position;
                    if (SideProblem(before[i], now) is { } problem && wrong.Count < 20) wrong.Add($"ball {i} (r {Balls[i].GetComponent<SphereCollider>()!.Radius:0.000}, m {Balls[i].Mass:0.000}) in frame {f}: {problem}");
                    before[i] = now;
                }
            }
            return wrong;
        }

        private string? SideProblem(Vector3 from, Vector3 to)
        {
            foreach (var p in Panels)
            {
                double a = Vector3.Dot(from - p.Origin, p.Normal), b = Vector3.Dot(to - p.Origin, p.Normal);
                if (a * b >= 0) continue;
                var t = a / (a - b);
                var hit = from + (to - from) * (float)t - p.Origin;
                if (MathF.Abs(Vector3.Dot(hit, p.U)) <= p.HalfU && MathF.Abs(Vector3.Dot(hit, p.V)) <= p.HalfV)
                    return $"crossed the sheet at {p.Origin} facing {p.Normal}, from {from} to {to}";
            }
            foreach (var s in Solids)
            {
                var d = Vector3.Abs(to - s.Center) - s.Half;
                if (d.X < 0 && d.Y < 0 && d.Z < 0) return $"inside the closed box at {s.Center}: {to}";
            }
            return null;
        }

        public void Dispose() => Physics.Dispose();
    }

    private static float Between(Random r, float low, float high) => low + (float)r.NextDouble() * (high - low);

    private static Vector3 Direction(Random r)
    {
        Vector3 d;
        do d = new Vector3(Between(r, -1, 1), Between(r, -1, 1), Between(r, -1, 1)); while (d.LengthSquared() is > 1 or < 0.01f);
        return Vector3.Normalize(d);
    }

    // Each family builds one scene with its balls, from the seed and its round; the rounds together make its share of the impacts.
    public static TheoryData<string, int> Families => new()
    {
        { "throws at a thin wall", 2500 },
        { "heavy balls on light balls resting on a thin floor", 2500 },
        { "balls squeezed and thrown between two meshes", 2500 },
        { "15 m/s throws at seams between meshes and at edges and corners", 2500 },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void No_impact_puts_a_ball_on_the_wrong_side_of_a_surface(string family, int impacts)
    {
        const int perRound = 250;
        var problems = new List<string>();
        for (var round = 0; round < impacts / perRound; round++)
        {
            var random = new Random(Seed * 1000 + round);
            using var scene = new Scene();
            Build(family, scene, random, perRound);
            foreach (var p in scene.Run(Frames)) problems.Add($"round {round}, {p}");
        }
        Assert.True(problems.Count == 0, $"{family}: {problems.Count} balls crossed a surface:\n{string.Join("\n", problems.Take(10))}");
    }

    private static void Build(string family, Scene scene, Random r, int count)
    {
        switch (family)
        {
            case "throws at a thin wall":
                // A 60 × 60 m wall in the XY plane facing +Z, 3,200 triangles; balls in front, thrown at it.
                scene.Sheet(Vector3.Zero, Degrees(Vector3.UnitX, 90), 60, 40);
                for (var i = 0; i < count; i++)
                {
                    var radius = Between(r, 0.01f, 0.15f);
                    var at = new Vector3(Between(r, -12, 12), Between(r, -12, 12), Between(r, radius + 0.05f, 2f));
                    var aim = Vector3.Normalize(new Vector3(Between(r, -1.5f, 1.5f), Between(r, -1.5f, 1.5f), -1));
                    scene.Ball(at, aim * Between(r, 1, 15), radius, Between(r, 0.05f, 5));
                }
                break;

            case "heavy balls on light balls resting on a thin floor":
                scene.Sheet(Vector3.Zero, Quaternion.Identity, 60, 40);
                for (var i = 0; i < count; i++)
                {
                    var light = Between(r, 0.03f, 0.1f);
                    var spot = new Vector3(Between(r, -14, 14), 0, Between(r, -14, 14));
                    scene.Ball(spot + new Vector3(0, light, 0), Vector3.Zero, light, Between(r, 0.01f, 0.1f));
                    var heavy = Between(r, 0.05f, 0.2f);
                    var from = spot + new Vector3(0, light, 0) + Vector3.Normalize(new Vector3(Between(r, -1, 1), Between(r, 0.3f, 1), Between(r, -1, 1))) * Between(r, light + heavy + 0.05f, 1.5f);
                    var target = spot + new Vector3(Between(r, -0.5f, 0.5f) * light, light, Between(r, -0.5f, 0.5f) * light);
                    scene.Ball(from, Vector3.Normalize(target - from) * Between(r, 2, 15), heavy, Between(r, 1, 10));
                }
                break;

            case "balls squeezed and thrown between two meshes":
                // Pairs of sheets, some closer than the balls are wide, each with a few balls between them.
                for (var layer = 0; layer < count / 25; layer++)
                {
                    var radius = Between(r, 0.03f, 0.12f);
                    var gap = Between(r, 1.2f, 4f) * radius;
                    var y = layer * 3f;
                    scene.Sheet(new Vector3(0, y, 0), Quaternion.Identity, 30, 30);
                    scene.Sheet(new Vector3(0, y + gap, 0), Degrees(Vector3.UnitX, 180), 30, 30);
                    for (var i = 0; i < 25; i++)
                    {
                        var at = new Vector3(Between(r, -10, 10), y + gap * Between(r, 0.3f, 0.7f), Between(r, -10, 10));
                        var v = new Vector3(Between(r, -1, 1), Between(r, -0.6f, 0.6f), Between(r, -1, 1)) * Between(r, 1, 15);
                        scene.Ball(at, v, radius * Between(r, 0.8f, 1f), Between(r, 0.05f, 5));
                    }
                }
                break;

            default:
                // Four floor meshes meeting along x = 0 and z = 0, and closed boxes standing on them.
                foreach (var (x, z) in new[] { (-10f, -10f), (-10f, 10f), (10f, -10f), (10f, 10f) })
                    scene.Sheet(new Vector3(x, 0, z), Quaternion.Identity, 20, 20);
                var boxes = new List<Vector3>();
                for (var i = 0; i < 12; i++)
                {
                    var centre = new Vector3(Between(r, -15, 15), 0.5f, Between(r, -15, 15));
                    boxes.Add(centre);
                    scene.Cube(centre, 1, 4);
                }
                for (var i = 0; i < count; i++)
                {
                    Vector3 target;
                    if (i % 2 == 0)
                        target = i % 4 == 0 ? new Vector3(Between(r, -18, 18), 0, 0) : new Vector3(0, 0, Between(r, -18, 18));
                    else
                    {
                        // A point on an edge or at a corner of a box.
                        var b = boxes[r.Next(boxes.Count)];
                        var corner = new Vector3(r.Next(2) * 2 - 1, r.Next(2) * 2 - 1, r.Next(2) * 2 - 1) * 0.5f;
                        var free = r.Next(4);
                        if (free < 3) corner = free switch { 0 => corner with { X = Between(r, -0.5f, 0.5f) }, 1 => corner with { Y = Between(r, -0.5f, 0.5f) }, _ => corner with { Z = Between(r, -0.5f, 0.5f) } };
                        target = b + corner;
                    }
                    var radius = Between(r, 0.01f, 0.12f);
                    var from = target + Vector3.Normalize(Direction(r) with { Y = Between(r, 0.1f, 1) }) * Between(r, 1, 3);
                    if (scene.Solids.Any(s => Vector3.Abs(from - s.Center) is var d && d.X < s.Half.X + radius && d.Y < s.Half.Y + radius && d.Z < s.Half.Z + radius)) from += new Vector3(0, 2, 0);
                    scene.Ball(from, Vector3.Normalize(target - from) * 15, radius, Between(r, 0.05f, 5));
                }
                break;
        }
    }
}
