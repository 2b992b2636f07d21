/*
 * Checks TriangleBvh against plain loops over the same triangles, which serve as the reference for
 * what the tree must answer. Make builds three corner arrays for a named shape, a tree is built
 * from them, and random rays or points are put to both the tree and the loop. CsCheck supplies
 * integer seeds; the soup and its queries come from one Random made from the seed, so a failing
 * seed reproduces the whole case. The empty tree is checked apart, because Make yields at least
 * one triangle.
 */
using System.Numerics;
using CsCheck;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.World;

public class TriangleBvhTests
{
    // Soups of the shapes a hall has: scattered triangles, coplanar grids whose cells share edges
    // (rays through an edge meet two triangles at one distance), and stacks of one triangle
    // repeated (no split can separate their centres).
    public static TheoryData<string> Shapes => new() { "scattered", "grid", "stacked" };

    /// <summary>
    /// Entry i of the three arrays holds the corners of triangle i, so the lists must grow
    /// together; that index is also the triangle number the casts are compared on.
    /// </summary>
    private static (Vector3[] A, Vector3[] B, Vector3[] C) Make(string shape, Random random)
    {
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        Vector3 P(float spread) => new((float)(random.NextDouble() * 2 - 1) * spread, (float)(random.NextDouble() * 2 - 1) * spread, (float)(random.NextDouble() * 2 - 1) * spread);
        switch (shape)
        {
            case "scattered":
                // The bound is at least 1, so the first pass runs and the soup is not empty.
                for (var i = 0; i < 1 + random.Next(400); i++)
                {
                    var o = P(5);
                    a.Add(o); b.Add(o + P(0.8f)); c.Add(o + P(0.8f));
                }
                break;
            case "grid":
                var n = 1 + random.Next(12);
                for (var i = 0; i < n; i++)
                    for (var j = 0; j < n; j++)
                    {
                        var p00 = new Vector3(i, 0, j); var p10 = new Vector3(i + 1, 0, j);
                        var p11 = new Vector3(i + 1, 0, j + 1); var p01 = new Vector3(i, 0, j + 1);
                        // The two triangles of a cell share the diagonal from p00 to p11; n = 12
                        // gives 2 × 144 = 288 triangles, all in the plane y = 0.
                        a.Add(p00); b.Add(p10); c.Add(p11);
                        a.Add(p00); b.Add(p11); c.Add(p01);
                    }
                break;
            default:
                var (q, r, s) = (P(2), P(2), P(2));
                for (var i = 0; i < 2 + random.Next(40); i++) { a.Add(q); b.Add(r); c.Add(s); }
                break;
        }
        return (a.ToArray(), b.ToArray(), c.ToArray());
    }

    private static (int Triangle, float Distance) BruteForce(Vector3[] a, Vector3[] b, Vector3[] c, Vector3 o, Vector3 d, float max)
    {
        // A tie goes to the lower index, so a stack answers 0 or nothing. A hit at exactly max
        // does not count: with best at -1, neither dist < max nor t < -1 holds.
        var (best, bestD) = (-1, max);
        for (var t = 0; t < a.Length; t++)
            if (TriangleBvh.IntersectTriangle(o, d, a[t], b[t], c[t], out var dist) && (dist < bestD || (dist == bestD && t < best)))
                (best, bestD) = (t, dist);
        return (best, bestD);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_casts_and_any_hit_agree_with_testing_every_triangle(string shape)
    {
        Gen.Int.Sample(seed =>
        {
            var random = new Random(seed);
            var (a, b, c) = Make(shape, random);
            var bvh = new TriangleBvh(a, b, c);
            for (var k = 0; k < 60; k++)
            {
                var origin = new Vector3((float)random.NextDouble() * 16 - 3, (float)random.NextDouble() * 8 - 4, (float)random.NextDouble() * 16 - 3);
                // Some rays straight down the axes, where a zero component meets the boxes' planes.
                var dir = k % 4 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
                var max = (float)random.NextDouble() * 30;
                var expected = BruteForce(a, b, c, origin, dir, max);
                var hit = bvh.Raycast(origin, dir, max, out var t, out var d);
                Assert.Equal(expected.Triangle >= 0, hit);
                Assert.Equal(expected.Triangle, t);
                // Compared without a tolerance: the tree has to arrive at the very float that
                // IntersectTriangle gives the loop.
                if (hit) Assert.Equal(expected.Distance, d);
                Assert.Equal(expected.Triangle >= 0, bvh.AnyHit(origin, dir, max));
            }
        }, iter: 60);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Nearest_distance_agrees_with_measuring_every_triangle(string shape)
    {
        Gen.Int.Sample(seed =>
        {
            var random = new Random(seed);
            var (a, b, c) = Make(shape, random);
            var bvh = new TriangleBvh(a, b, c);
            for (var k = 0; k < 40; k++)
            {
                var p = new Vector3((float)random.NextDouble() * 16 - 3, (float)random.NextDouble() * 8 - 4, (float)random.NextDouble() * 16 - 3);
                // Min throws on an empty sequence, so this relies on Make returning at least one
                // triangle.
                var expected = Enumerable.Range(0, a.Length).Min(t => Geometry.PointTriangleDistance(p, a[t], b[t], c[t]));
                Assert.Equal(expected, bvh.NearestDistance(p));
                var radius = (float)random.NextDouble() * 3;
                // The limit is strict: a triangle at exactly the radius is not within it.
                Assert.Equal(expected < radius, bvh.AnyWithin(p, radius));
            }
        }, iter: 60);
    }

    [Fact]
    public void An_empty_tree_meets_nothing()
    {
        var bvh = new TriangleBvh(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector3>());
        Assert.False(bvh.Raycast(Vector3.Zero, Vector3.UnitX, 100, out var t, out _));
        Assert.Equal(-1, t);
        Assert.False(bvh.AnyHit(Vector3.Zero, Vector3.UnitX, 100));
        // With no triangle to measure, the limit passed in comes back as the distance.
        Assert.Equal(7f, bvh.NearestDistance(Vector3.Zero, 7f));
    }
}
