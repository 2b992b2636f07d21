using System.Numerics;
using BenchmarkDotNet.Attributes;
using MuseumAR.Engine;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One physics step of 200 balls on a 20,000-triangle dense mesh of gently rolling floor: half of
/// them (or all) kept moving (a ball that slows down below 1 m/s is thrown again, as the ball game
/// throws them) and the rest resting (asleep), against the same step done naively — every ball
/// against every triangle, with no contacts between balls at all.
/// </summary>
[MemoryDiagnoser]
public class BallPhysicsBenchmarks
{
    private const float Step = 1f / 60f;
    private const float Radius = 0.06f;
    private const int Balls = 200;

    private EngineRuntime runtime = null!;
    private Rigidbody[] moving = null!;
    private Random random = null!;

    /// <summary>How many of the 200 balls are kept moving.</summary>
    [Params(100, 200)]
    public int Moving;

    private Vector3[] a = null!, b = null!, c = null!;
    private Vector3[] centers = null!, velocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-bench-balls");
        var floor = BenchTerrain.Mesh(100, 100, 30, 30, 0.05f);
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory }, new SceneRegistry());
        runtime.CreateObject("Floor").AddComponent<MeshCollider>().Mesh = floor;
        random = new Random(19);
        var all = new List<Rigidbody>();
        for (var i = 0; i < Balls; i++)
        {
            var obj = runtime.CreateObject("Ball");
            obj.Transform.Position = new Vector3(random.NextSingle() * 24 - 12, 0.5f + random.NextSingle(), random.NextSingle() * 24 - 12);
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Radius = Radius;
            sphere.Bounciness = 0.4f;
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 0.1f;
            all.Add(body);
        }
        for (var i = 0; i < 600 && all.Any(x => !x.IsSleeping); i++) runtime.Physics.Step(Step); // every ball lands and falls asleep
        if (all.Any(x => !x.IsSleeping)) throw new InvalidOperationException("the balls did not come to rest");
        moving = all.Take(Moving).ToArray();
        foreach (var ball in moving) Throw(ball);
        for (var i = 0; i < 60; i++) Keep(); // the moving half in full swing

        (a, b, c) = BenchTerrain.Triangles(floor);
        centers = all.Select(x => x.Transform.Position).ToArray();
        velocities = all.Select(x => x.Velocity).ToArray();
        Console.WriteLine($"// asleep: {all.Count(x => x.IsSleeping)}, moving: {all.Count(x => !x.IsSleeping)}");
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// at the end: {moving.Count(x => !x.IsSleeping)} of the {Moving} moving balls awake, "
        + $"{moving.Count(x => x.Transform.Position.Y < Radius + 0.06f)} of them on the floor, the lowest at y = {moving.Min(x => x.Transform.Position.Y):0.000}");

    [Benchmark(Baseline = true, Description = "200 balls, every ball against every one of 20,000 triangles")]
    public void NaiveStep()
    {
        for (var s = 0; s < centers.Length; s++)
        {
            var v = velocities[s] + new Vector3(0, -9.81f, 0) * Step;
            var p = centers[s] + v * Step;
            for (var t = 0; t < a.Length; t++)
            {
                var closest = ShapeQueries.ClosestPointOnTriangle(p, a[t], b[t], c[t]);
                var d = p - closest;
                var distanceSquared = d.LengthSquared();
                if (distanceSquared >= Radius * Radius || distanceSquared < 1e-12f) continue;
                var distance = MathF.Sqrt(distanceSquared);
                var n = d / distance;
                p += n * (Radius - distance);
                var vn = Vector3.Dot(v, n);
                if (vn < 0) v -= n * vn;
            }
            centers[s] = p;
            velocities[s] = v;
        }
    }

    [Benchmark(Description = "200 balls on 20,000 triangles, one physics step")]
    public void PhysicsStep() => Keep();

    private void Keep()
    {
        foreach (var ball in moving)
        {
            var p = ball.Transform.Position;
            if (ball.Velocity.LengthSquared() < 1f || MathF.Abs(p.X) > 12 || MathF.Abs(p.Z) > 12) Throw(ball);
        }
        runtime.Physics.Step(Step);
    }

    // Thrown across the floor at 2–6 m/s, from the middle when it got near the edge.
    private void Throw(Rigidbody ball)
    {
        var p = ball.Transform.Position;
        if (MathF.Abs(p.X) > 12 || MathF.Abs(p.Z) > 12) ball.Transform.Position = new Vector3(p.X * 0.2f, 0.3f, p.Z * 0.2f);
        var angle = random.NextSingle() * MathF.Tau;
        ball.Velocity = new Vector3(MathF.Cos(angle), 0.3f, MathF.Sin(angle)) * (2 + 4 * random.NextSingle());
    }
}
