/*
 * Measures the engine's physics step and ray cast beside brute-force loops over the same
 * triangles, plus a smaller scene of thrown balls. Setup fills three separate runtimes, so
 * stepping one scene leaves the others alone, and copies triangles and ball centres into plain
 * arrays for the loops. The step benchmarks carry state over: each call starts from the positions
 * and velocities the last one left. Both ray benchmarks walk one shared table of prepared rays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MuseumAR.Engine;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One physics step of 500 balls on a 2,000-triangle mesh, against the same step testing every
/// ball against every triangle; a ray cast into a 20,000-triangle mesh against testing every
/// triangle; and the ball game's load: 30 balls on the 20,000-triangle mesh.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBenchmarks
{
    private const float Step = 1f / 60f;
    private const float Radius = 0.1f;

    private EngineRuntime stepRuntime = null!;
    private EngineRuntime rayRuntime = null!;
    private EngineRuntime gameRuntime = null!;

    // The naive baseline's copy of the scene: world triangles and ball states.
    private Vector3[] naiveA = null!, naiveB = null!, naiveC = null!;
    private Vector3[] naiveCenters = null!, naiveVelocities = null!;

    private Vector3[] bigA = null!, bigB = null!, bigC = null!;
    private Ray[] rays = null!;
    private int nextRay;

    [GlobalSetup]
    public void Setup()
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-bench-physics");

        // 40 × 25 cells = 2,000 triangles over 20 × 12.5 m of gently rolling floor.
        var small = BenchTerrain.Mesh(40, 25, 20, 12.5f, 0.1f);
        stepRuntime = new EngineRuntime(new EngineOptions { DataDirectory = directory }, new SceneRegistry());
        stepRuntime.CreateObject("Floor").AddComponent<MeshCollider>().Mesh = small;
        // One seeded generator feeds the balls first and the rays after them, so an extra draw in
        // the ball loop changes every ray as well.
        var random = new Random(3);
        naiveCenters = new Vector3[500];
        naiveVelocities = new Vector3[500];
        for (var i = 0; i < 500; i++)
        {
            // Centres span 18 × 11 m of the 20 × 12.5 m floor and start 0.3 to 2.3 m up, which
            // leaves a margin at the edges.
            var p = new Vector3((float)random.NextDouble() * 18 - 9, 0.3f + (float)random.NextDouble() * 2, (float)random.NextDouble() * 11 - 5.5f);
            AddBall(stepRuntime, p);
            naiveCenters[i] = p;
        }
        (naiveA, naiveB, naiveC) = BenchTerrain.Triangles(small);
        for (var i = 0; i < 120; i++) stepRuntime.RunFrame(Step); // balls land and settle: the steady state

        // 100 × 100 cells = 20,000 triangles.
        var big = BenchTerrain.Mesh(100, 100, 30, 30, 0.1f);
        (bigA, bigB, bigC) = BenchTerrain.Triangles(big);
        rayRuntime = new EngineRuntime(new EngineOptions { DataDirectory = directory }, new SceneRegistry());
        rayRuntime.CreateObject("Room").AddComponent<MeshCollider>().Mesh = big;
        // The length must stay a power of two, because the benchmarks wrap their index with & 255.
        rays = new Ray[256];
        for (var i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * 20 - 10, 1.6f, (float)random.NextDouble() * 20 - 10);
            // Before normalising, y lies between -1.2 and -0.2, so every ray points downwards and
            // the vector can't have zero length.
            var direction = Vector3.Normalize(new Vector3((float)random.NextDouble() * 2 - 1, -(float)random.NextDouble() - 0.2f, (float)random.NextDouble() * 2 - 1));
            rays[i] = new Ray(origin, direction);
        }
        rayRuntime.Physics.Raycast(rays[0], out _); // the mesh tree is built on first use

        gameRuntime = new EngineRuntime(new EngineOptions { DataDirectory = directory }, new SceneRegistry());
        gameRuntime.CreateObject("Room").AddComponent<MeshCollider>().Mesh = big;
        for (var i = 0; i < 30; i++)
        {
            // Integer division lays out five rows of six balls, 1 m apart: ball 7 gets x = 1 - 3 =
            // -2 and z = 1 - 3 = -2.
            var ball = AddBall(gameRuntime, new Vector3(i % 6 - 3, 1.5f, i / 6 - 3));
            ball.Velocity = new Vector3(3, 2, -6);
        }
        for (var i = 0; i < 30; i++) gameRuntime.RunFrame(Step);
    }

    [BenchmarkCategory("Step: 500 balls, 2,000 triangles"), Benchmark(Baseline = true, Description = "every ball against every triangle")]
    public void NaiveStep()
    {
        // Nothing is culled, so a call makes 500 × 2,000 = 1,000,000 closest-point tests wherever
        // the balls are.
        for (var s = 0; s < naiveCenters.Length; s++)
        {
            // Velocity is updated before position. From rest, one step gives -0.1635 m/s and a
            // drop of about 0.0027 m.
            var v = naiveVelocities[s] + new Vector3(0, -9.81f, 0) * Step;
            var c = naiveCenters[s] + v * Step;
            for (var t = 0; t < naiveA.Length; t++)
            {
                var closest = ShapeQueries.ClosestPointOnTriangle(c, naiveA[t], naiveB[t], naiveC[t]);
                var d = c - closest;
                var distanceSquared = d.LengthSquared();
                // Skips triangles a radius or more away, and a centre within a millionth of a
                // metre of the surface, where d is too short to give a direction and the division
                // could be by zero.
                if (distanceSquared >= Radius * Radius || distanceSquared < 1e-12f) continue;
                var distance = MathF.Sqrt(distanceSquared);
                var n = d / distance;
                // Pushes the ball out until it just touches: at distance 0.08 it moves 0.02. Later
                // triangles are tested against the moved centre, so their order can affect the
                // result.
                c += n * (Radius - distance);
                var vn = Vector3.Dot(v, n);
                // Removes only the part of the velocity going into the surface, so the ball slides
                // without bouncing; one already moving away keeps its speed.
                if (vn < 0) v -= n * vn;
            }
            naiveCenters[s] = c;
            naiveVelocities[s] = v;
        }
    }

    [BenchmarkCategory("Step: 500 balls, 2,000 triangles"), Benchmark(Description = "physics step")]
    public void PhysicsStep() => stepRuntime.Physics.Step(Step);

    [BenchmarkCategory("Ray: 20,000 triangles"), Benchmark(Baseline = true, Description = "ray against every triangle")]
    public float NaiveRaycast()
    {
        // The mask wraps the index, 256 becoming 0, and still gives 0 to 255 after the counter
        // overflows into negative numbers.
        var ray = rays[nextRay++ & 255];
        // Stays infinite, and is returned so, when no triangle is hit.
        var best = float.PositiveInfinity;
        for (var t = 0; t < bigA.Length; t++)
            if (ShapeQueries.RayTriangle(ray.Origin, ray.Direction, bigA[t], bigB[t], bigC[t], best, out var d)) best = d;
        return best;
    }

    /// <summary>
    /// Returning the distance gives BenchmarkDotNet a result to consume, so the cast can't be
    /// optimised away.
    /// </summary>
    [BenchmarkCategory("Ray: 20,000 triangles"), Benchmark(Description = "ray cast")]
    public float Raycast()
    {
        rayRuntime.Physics.Raycast(rays[nextRay++ & 255], out var hit);
        return hit.Distance;
    }

    [BenchmarkCategory("Ball game: 30 balls, 20,000 triangles"), Benchmark(Description = "physics step")]
    public void BallGameStep() => gameRuntime.Physics.Step(Step);

    /// <summary>
    /// Hands back the body so the ball game can set a starting velocity; the 500-ball scene ignores
    /// it. The shared Radius keeps these balls the size NaiveStep assumes.
    /// </summary>
    private static Rigidbody AddBall(EngineRuntime runtime, Vector3 position)
    {
        var obj = runtime.CreateObject("Ball");
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = Radius;
        return obj.AddComponent<Rigidbody>();
    }
}
