using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// A bounding-volume tree over triangles for ray casts and nearness queries, built once (a hall
/// does not change). Nodes are split where the surface-area heuristic over binned triangle centres
/// is cheapest, so big halls (millions of triangles) build in about a second and a ray visits a few
/// dozen nodes. Triangles are double-sided: the sensor sees a surface from either side. The
/// triangles' first corners and edges are kept in leaf order beside the tree, so a leaf's tests
/// read memory in a row.
/// </summary>
public sealed class TriangleBvh
{
    private const int DefaultLeafSize = 4;
    private const int Bins = 16;
    private const int MaxDepth = 100;
    private const float Slack = 1e-4f;

    private readonly Vector3[] a, b, c;
    private readonly int[] order;
    private readonly Vector3[] v0, e1, e2;
    private readonly Node[] nodes;
    private readonly int leafSize;

    /// <summary>Builds the tree over triangles given by their three corners.</summary>
    public TriangleBvh(Vector3[] cornersA, Vector3[] cornersB, Vector3[] cornersC) : this(cornersA, cornersB, cornersC, DefaultLeafSize) { }

    /// <summary>A tree whose leaves hold up to <paramref name="maxLeaf"/> triangles; one leaf of all of them tests every triangle (the naive way, for comparisons).</summary>
    internal TriangleBvh(Vector3[] cornersA, Vector3[] cornersB, Vector3[] cornersC, int maxLeaf)
    {
        leafSize = Math.Max(1, maxLeaf);
        if (cornersA.Length != cornersB.Length || cornersA.Length != cornersC.Length) throw new ArgumentException("triangle corner arrays differ in length");
        a = cornersA;
        b = cornersB;
        c = cornersC;
        var n = a.Length;
        order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        var built = new List<Node>(Math.Max(1, 2 * n / leafSize));
        if (n > 0) Build(built);
        nodes = built.ToArray();
        v0 = new Vector3[n];
        e1 = new Vector3[n];
        e2 = new Vector3[n];
        for (var k = 0; k < n; k++)
        {
            var t = order[k];
            v0[k] = a[t];
            e1[k] = b[t] - a[t];
            e2[k] = c[t] - a[t];
        }
    }

    /// <summary>Triangles the tree was built over.</summary>
    public int TriangleCount => a.Length;

    /// <summary>Number of nodes of the tree.</summary>
    public int NodeCount => nodes.Length;

    /// <summary>
    /// The nearest triangle the ray meets within <paramref name="maxDistance"/>; false when none.
    /// The direction must be of unit length. Of two triangles met at the same distance the one of
    /// the lower index wins, so the answer does not depend on the tree's shape.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out int triangle, out float distance)
    {
        triangle = -1;
        distance = maxDistance;
        if (nodes.Length == 0) return false;
        var inv = Inverse(direction);
        Span<int> stack = stackalloc int[MaxDepth + 2];
        Span<float> entries = stackalloc float[MaxDepth + 2];
        var top = 0;
        var node = 0;
        if (!Enter(nodes[0], origin, inv, distance, out _)) return false;
        while (true)
        {
            ref readonly var n = ref nodes[node];
            if (n.Count > 0)
            {
                for (var k = n.Start; k < n.Start + n.Count; k++)
                {
                    if (!Intersect(origin, direction, v0[k], e1[k], e2[k], out var d)) continue;
                    var t = order[k];
                    if (d < distance || (d == distance && t < triangle))
                    {
                        distance = d;
                        triangle = t;
                    }
                }
            }
            else
            {
                var left = n.Start;
                var hitLeft = Enter(nodes[left], origin, inv, distance, out var enterLeft);
                var hitRight = Enter(nodes[left + 1], origin, inv, distance, out var enterRight);
                if (hitLeft && hitRight)
                {
                    var (near, far, farEntry) = enterLeft <= enterRight ? (left, left + 1, enterRight) : (left + 1, left, enterLeft);
                    stack[top] = far;
                    entries[top++] = farEntry;
                    node = near;
                    continue;
                }
                if (hitLeft) { node = left; continue; }
                if (hitRight) { node = left + 1; continue; }
            }
            // Next waiting node that could still hold a nearer hit.
            while (true)
            {
                if (top == 0) return triangle >= 0;
                top--;
                if (entries[top] <= distance) break;
            }
            node = stack[top];
        }
    }

    /// <summary>True when the ray meets any triangle closer than <paramref name="maxDistance"/> (unit direction); cheaper than <see cref="Raycast"/>.</summary>
    public bool AnyHit(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (nodes.Length == 0) return false;
        var inv = Inverse(direction);
        Span<int> stack = stackalloc int[2 * MaxDepth + 4];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var n = ref nodes[stack[--top]];
            if (!Enter(n, origin, inv, maxDistance, out _)) continue;
            if (n.Count > 0)
            {
                for (var k = n.Start; k < n.Start + n.Count; k++)
                    if (Intersect(origin, direction, v0[k], e1[k], e2[k], out var d) && d < maxDistance) return true;
            }
            else
            {
                stack[top++] = n.Start + 1;
                stack[top++] = n.Start;
            }
        }
        return false;
    }

    /// <summary>Distance from a point to the nearest triangle, or <paramref name="maxDistance"/> when none is nearer.</summary>
    public float NearestDistance(Vector3 p, float maxDistance = float.MaxValue)
    {
        if (nodes.Length == 0) return maxDistance;
        var best = maxDistance;
        var bestSq = maxDistance >= float.MaxValue ? float.MaxValue : maxDistance * maxDistance;
        Span<int> stack = stackalloc int[2 * MaxDepth + 4];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var n = ref nodes[stack[--top]];
            if (BoxDistanceSquared(n, p) >= bestSq) continue;
            if (n.Count > 0)
            {
                for (var k = n.Start; k < n.Start + n.Count; k++)
                {
                    var t = order[k];
                    var d = Geometry.PointTriangleDistance(p, a[t], b[t], c[t]);
                    if (d < best)
                    {
                        best = d;
                        bestSq = d * d;
                    }
                }
            }
            else
            {
                // The nearer child last, so it is searched first and prunes the other.
                var left = n.Start;
                var dl = BoxDistanceSquared(nodes[left], p);
                var dr = BoxDistanceSquared(nodes[left + 1], p);
                if (dl <= dr) { stack[top++] = left + 1; stack[top++] = left; }
                else { stack[top++] = left; stack[top++] = left + 1; }
            }
        }
        return best;
    }

    /// <summary>True when some triangle lies within <paramref name="radius"/> of a point.</summary>
    public bool AnyWithin(Vector3 p, float radius) => NearestDistance(p, radius) < radius;

    /// <summary>Möller–Trumbore ray/triangle test, both faces.</summary>
    public static bool IntersectTriangle(Vector3 origin, Vector3 dir, Vector3 v0, Vector3 v1, Vector3 v2, out float distance) =>
        Intersect(origin, dir, v0, v1 - v0, v2 - v0, out distance);

    private static bool Intersect(Vector3 origin, Vector3 dir, Vector3 v0, Vector3 e1, Vector3 e2, out float distance)
    {
        distance = 0;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var invDet = 1f / det;
        var s = origin - v0;
        var u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * invDet;
        return distance > 1e-5f;
    }

    // A zero component would make 0 × ∞ = NaN at a slab's plane; a tiny one keeps the slabs finite.
    private static Vector3 Inverse(Vector3 d) => new(InverseOf(d.X), InverseOf(d.Y), InverseOf(d.Z));

    private static float InverseOf(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e-20f : 1e-20f) : x);

    private static bool Enter(in Node n, Vector3 origin, Vector3 inv, float maxDistance, out float enter)
    {
        var t1 = (n.Min - origin) * inv;
        var t2 = (n.Max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return enter <= exit;
    }

    private static float BoxDistanceSquared(in Node n, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(n.Min - p, p - n.Max), Vector3.Zero);
        return d.LengthSquared();
    }

    private void Build(List<Node> built)
    {
        var n = a.Length;
        var centres = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            lo[i] = Vector3.Min(a[i], Vector3.Min(b[i], c[i]));
            hi[i] = Vector3.Max(a[i], Vector3.Max(b[i], c[i]));
            centres[i] = (lo[i] + hi[i]) * 0.5f;
        }
        var binCount = new int[Bins];
        var binLo = new Vector3[Bins];
        var binHi = new Vector3[Bins];
        var rightArea = new float[Bins];
        var pending = new Stack<(int Node, int Start, int Count, int Depth)>();
        built.Add(default);
        pending.Push((0, 0, n, 0));
        while (pending.Count > 0)
        {
            var (index, start, count, depth) = pending.Pop();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
            for (var k = start; k < start + count; k++)
            {
                var t = order[k];
                min = Vector3.Min(min, lo[t]);
                max = Vector3.Max(max, hi[t]);
                cmin = Vector3.Min(cmin, centres[t]);
                cmax = Vector3.Max(cmax, centres[t]);
            }
            // A little slack keeps flat boxes (a wall's triangles) hittable despite rounding.
            min -= new Vector3(Slack);
            max += new Vector3(Slack);
            if (count <= leafSize || depth >= MaxDepth)
            {
                built[index] = new Node(min, max, start, count);
                continue;
            }

            var split = BestSplit(start, count, cmin, cmax, centres, lo, hi, binCount, binLo, binHi, rightArea, out var axis, out var boundary);
            var mid = start;
            if (split)
            {
                var extent = Axis(cmax, axis) - Axis(cmin, axis);
                var scale = Bins / extent;
                var i = start;
                var j = start + count - 1;
                while (i <= j)
                {
                    if (Bin(Axis(centres[order[i]], axis), Axis(cmin, axis), scale) < boundary) i++;
                    else
                    {
                        (order[i], order[j]) = (order[j], order[i]);
                        j--;
                    }
                }
                mid = i;
                if (mid == start || mid == start + count) split = false;
            }
            if (!split)
            {
                // All centres in one bin (or one place): halve the run along the longest axis.
                var ext = cmax - cmin;
                var longest = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
                Array.Sort(order, start, count, Comparer<int>.Create((x, y) =>
                {
                    var byAxis = Axis(centres[x], longest).CompareTo(Axis(centres[y], longest));
                    return byAxis != 0 ? byAxis : x.CompareTo(y);
                }));
                mid = start + count / 2;
            }
            var left = built.Count;
            built.Add(default);
            built.Add(default);
            built[index] = new Node(min, max, left, 0);
            pending.Push((left + 1, mid, start + count - mid, depth + 1));
            pending.Push((left, start, mid - start, depth + 1));
        }
    }

    private bool BestSplit(int start, int count, Vector3 cmin, Vector3 cmax, Vector3[] centres, Vector3[] lo, Vector3[] hi,
        int[] binCount, Vector3[] binLo, Vector3[] binHi, float[] rightArea, out int bestAxis, out int bestBoundary)
    {
        bestAxis = -1;
        bestBoundary = 0;
        var bestCost = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var extent = Axis(cmax, axis) - Axis(cmin, axis);
            if (!(extent > 1e-7f)) continue;
            var scale = Bins / extent;
            var origin = Axis(cmin, axis);
            for (var i = 0; i < Bins; i++)
            {
                binCount[i] = 0;
                binLo[i] = new Vector3(float.MaxValue);
                binHi[i] = new Vector3(float.MinValue);
            }
            for (var k = start; k < start + count; k++)
            {
                var t = order[k];
                var bin = Bin(Axis(centres[t], axis), origin, scale);
                binCount[bin]++;
                binLo[bin] = Vector3.Min(binLo[bin], lo[t]);
                binHi[bin] = Vector3.Max(binHi[bin], hi[t]);
            }
            Vector3 rlo = new(float.MaxValue), rhi = new(float.MinValue);
            for (var i = Bins - 1; i > 0; i--)
            {
                rlo = Vector3.Min(rlo, binLo[i]);
                rhi = Vector3.Max(rhi, binHi[i]);
                rightArea[i] = Area(rlo, rhi);
            }
            Vector3 llo = new(float.MaxValue), lhi = new(float.MinValue);
            var leftCount = 0;
            for (var i = 1; i < Bins; i++)
            {
                llo = Vector3.Min(llo, binLo[i - 1]);
                lhi = Vector3.Max(lhi, binHi[i - 1]);
                leftCount += binCount[i - 1];
                var rightCount = count - leftCount;
                if (leftCount == 0 || rightCount == 0) continue;
                var cost = leftCount * Area(llo, lhi) + rightCount * rightArea[i];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBoundary = i;
                }
            }
        }
        return bestAxis >= 0;
    }

    private static int Bin(float value, float origin, float scale) => Math.Clamp((int)((value - origin) * scale), 0, Bins - 1);

    private static float Area(Vector3 min, Vector3 max)
    {
        if (min.X > max.X) return 0;
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Inner nodes keep their first child's index in Start (the second follows it) and a Count of 0.
    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count);
}
