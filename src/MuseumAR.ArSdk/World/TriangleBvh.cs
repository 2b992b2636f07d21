using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// A bounding-volume tree over triangles for nearest-hit ray casts. Built once (the hall does not
/// change); nodes are split at the median of the longest axis of their triangles' centres.
/// Triangles are double-sided: the sensor sees a surface from either side.
/// </summary>
public sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private readonly Vector3[] a, b, c;
    private readonly int[] order;
    private readonly List<Node> nodes = new();
    private readonly Node[] nodeArray;

    /// <summary>Builds the tree over triangles given by their three corners.</summary>
    public TriangleBvh(Vector3[] cornersA, Vector3[] cornersB, Vector3[] cornersC)
    {
        if (cornersA.Length != cornersB.Length || cornersA.Length != cornersC.Length) throw new ArgumentException("triangle corner arrays differ in length");
        a = cornersA;
        b = cornersB;
        c = cornersC;
        order = new int[a.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var centres = new Vector3[a.Length];
        for (var i = 0; i < a.Length; i++) centres[i] = (a[i] + b[i] + c[i]) / 3f;
        if (a.Length > 0) Build(centres, 0, a.Length);
        nodeArray = nodes.ToArray();
    }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => a.Length;

    /// <summary>The nearest triangle the ray meets within <paramref name="maxDistance"/>; false when none. The direction must be of unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out int triangle, out float distance)
    {
        triangle = -1;
        distance = maxDistance;
        if (nodeArray.Length == 0) return false;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodeArray[stack[--top]];
            if (!HitsBox(node.Min, node.Max, origin, inv, distance)) continue;
            if (node.Count > 0)
            {
                for (var k = node.Start; k < node.Start + node.Count; k++)
                {
                    var t = order[k];
                    if (IntersectTriangle(origin, direction, a[t], b[t], c[t], out var d) && d < distance)
                    {
                        distance = d;
                        triangle = t;
                    }
                }
            }
            else
            {
                stack[top++] = node.Right;
                stack[top++] = node.Start; // left child index kept in Start for inner nodes
            }
        }
        return triangle >= 0;
    }

    /// <summary>Möller–Trumbore ray/triangle test, both faces.</summary>
    public static bool IntersectTriangle(Vector3 origin, Vector3 dir, Vector3 v0, Vector3 v1, Vector3 v2, out float distance)
    {
        distance = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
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

    private static bool HitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxDistance)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return enter <= exit;
    }

    private int Build(Vector3[] centres, int start, int count)
    {
        var index = nodes.Count;
        nodes.Add(default);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var k = start; k < start + count; k++)
        {
            var t = order[k];
            min = Vector3.Min(min, Vector3.Min(a[t], Vector3.Min(b[t], c[t])));
            max = Vector3.Max(max, Vector3.Max(a[t], Vector3.Max(b[t], c[t])));
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        // A little slack keeps flat boxes (a wall's triangles) hittable despite rounding.
        min -= new Vector3(1e-4f);
        max += new Vector3(1e-4f);
        if (count <= LeafSize)
        {
            nodes[index] = new Node(min, max, start, count, -1);
            return index;
        }
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(order, start, count, Comparer<int>.Create((x, y) => Axis(centres[x], axis).CompareTo(Axis(centres[y], axis))));
        var half = count / 2;
        var left = Build(centres, start, half);
        var right = Build(centres, start + half, count - half);
        nodes[index] = new Node(min, max, left, 0, right);
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count, int Right);
}
