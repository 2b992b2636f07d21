using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>The geometric tests behind ray casts and contacts. Rays have unit directions unless noted.</summary>
internal static class ShapeQueries
{
    /// <summary>Ray against a sphere seen from outside; a ray starting inside the sphere does not hit it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxT, out float t)
    {
        t = 0;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return false;
        var discriminant = b * b - c;
        if (discriminant < 0 || c <= 0) return false;
        t = -b - MathF.Sqrt(discriminant);
        return t >= 0 && t <= maxT;
    }

    /// <summary>Ray against an oriented box seen from outside; the normal is that of the face entered.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 center, Quaternion rotation, Vector3 half,
        float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(direction, inverse);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Component(o, axis);
            var da = Component(d, axis);
            var h = Component(half, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; enterAxis = axis; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxT) return false;
        t = tEnter;
        var local = Vector3.Zero;
        SetComponent(ref local, enterAxis, Component(d, enterAxis) > 0 ? -1 : 1);
        normal = Vector3.Transform(local, rotation);
        return true;
    }

    /// <summary>
    /// Ray against a triangle from either side (the direction need not be unit length; t is in its
    /// units). Edges count as inside, so a ray through an edge shared by two triangles hits one of them.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }

    /// <summary>The point of a triangle nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c) => ClosestPointOnTriangle(p, a, b, c, out _);

    /// <summary>The point of a triangle nearest to p; onFace says it lies inside the triangle rather than on an edge or a corner.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out bool onFace)
    {
        onFace = false;
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        var denominator = va + vb + vc;
        if (MathF.Abs(denominator) < 1e-30f) return a; // degenerate triangle
        var inv = 1f / denominator;
        onFace = true;
        return a + ab * (vb * inv) + ac * (vc * inv);
    }

    public static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }
}
