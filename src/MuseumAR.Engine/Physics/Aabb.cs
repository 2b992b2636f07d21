using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>An axis-aligned box, used by the bounding-volume trees.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    /// <summary>A box that contains nothing; growing it by any box gives that box.</summary>
    public static readonly Aabb Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Center => (Min + Max) * 0.5f;

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public static Aabb Around(Vector3 center, float radius) => new(center - new Vector3(radius), center + new Vector3(radius));

    public static Aabb OfTriangle(Vector3 a, Vector3 b, Vector3 c) => new(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));

    /// <summary>The box around this box after an affine transform (row-vector matrix).</summary>
    public Aabb Transformed(in Matrix4x4 m)
    {
        var center = Vector3.Transform(Center, m);
        var half = (Max - Min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(center - extent, center + extent);
    }

    /// <summary>Slab test of a ray (with precomputed inverse direction); the entry distance when it meets the box within maxT.</summary>
    public bool RayEnter(Vector3 origin, Vector3 inverseDirection, float maxT, out float tEnter)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var tExit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return tEnter <= tExit;
    }
}
