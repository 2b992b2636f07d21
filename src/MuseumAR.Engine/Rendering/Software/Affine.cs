using System.Numerics;
using System.Runtime.CompilerServices;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// A placement as a 3 × 4 matrix (column vectors: p' = M·p + T), composed with plain scalar
/// arithmetic written out term by term. System.Numerics' matrix products may fuse multiplies and
/// adds where the processor can, which changes the last bits from one machine to another; the
/// software renderer's pictures must not, so it builds its placements here.
/// </summary>
public readonly struct Affine
{
    /// <summary>Rows of the linear part, then the translation.</summary>
    public readonly float M00, M01, M02, M10, M11, M12, M20, M21, M22, Tx, Ty, Tz;

    /// <summary>Makes a placement from its linear part (by rows) and its translation.</summary>
    public Affine(float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22, float tx, float ty, float tz)
    {
        M00 = m00; M01 = m01; M02 = m02;
        M10 = m10; M11 = m11; M12 = m12;
        M20 = m20; M21 = m21; M22 = m22;
        Tx = tx; Ty = ty; Tz = tz;
    }

    /// <summary>The placement that changes nothing.</summary>
    public static readonly Affine Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0);

    /// <summary>Scale, then rotation, then translation, as a transform places its object in its parent.</summary>
    public static Affine FromTrs(Vector3 t, Quaternion q, Vector3 s)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        float r00 = 1 - 2 * (yy + zz), r01 = 2 * (xy - wz), r02 = 2 * (xz + wy);
        float r10 = 2 * (xy + wz), r11 = 1 - 2 * (xx + zz), r12 = 2 * (yz - wx);
        float r20 = 2 * (xz - wy), r21 = 2 * (yz + wx), r22 = 1 - 2 * (xx + yy);
        return new Affine(r00 * s.X, r01 * s.Y, r02 * s.Z, r10 * s.X, r11 * s.Y, r12 * s.Z, r20 * s.X, r21 * s.Y, r22 * s.Z, t.X, t.Y, t.Z);
    }

    /// <summary>The placement of a transform in the world, composed down its parents.</summary>
    public static Affine Of(Core.Transform transform)
    {
        var local = FromTrs(transform.LocalPosition, transform.LocalRotation, transform.LocalScale);
        return transform.Parent is { } parent ? Of(parent).Then(local) : local;
    }

    /// <summary>This placement applied after <paramref name="inner"/>: the child <paramref name="inner"/> placed in this parent.</summary>
    public Affine Then(in Affine inner) => new(
        M00 * inner.M00 + M01 * inner.M10 + M02 * inner.M20,
        M00 * inner.M01 + M01 * inner.M11 + M02 * inner.M21,
        M00 * inner.M02 + M01 * inner.M12 + M02 * inner.M22,
        M10 * inner.M00 + M11 * inner.M10 + M12 * inner.M20,
        M10 * inner.M01 + M11 * inner.M11 + M12 * inner.M21,
        M10 * inner.M02 + M11 * inner.M12 + M12 * inner.M22,
        M20 * inner.M00 + M21 * inner.M10 + M22 * inner.M20,
        M20 * inner.M01 + M21 * inner.M11 + M22 * inner.M21,
        M20 * inner.M02 + M21 * inner.M12 + M22 * inner.M22,
        M00 * inner.Tx + M01 * inner.Ty + M02 * inner.Tz + Tx,
        M10 * inner.Tx + M11 * inner.Ty + M12 * inner.Tz + Ty,
        M20 * inner.Tx + M21 * inner.Ty + M22 * inner.Tz + Tz);

    /// <summary>A point placed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Point(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + Tx,
        M10 * p.X + M11 * p.Y + M12 * p.Z + Ty,
        M20 * p.X + M21 * p.Y + M22 * p.Z + Tz);

    /// <summary>A direction placed (the translation left out).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Direction(Vector3 d) => new(
        M00 * d.X + M01 * d.Y + M02 * d.Z,
        M10 * d.X + M11 * d.Y + M12 * d.Z,
        M20 * d.X + M21 * d.Y + M22 * d.Z);

    /// <summary>
    /// Where normals go: the linear part's cofactors (its inverse transpose times its determinant),
    /// so a non-uniform scale still leaves normals at right angles to their surface. Normalise after use.
    /// </summary>
    public Affine NormalPart() => new(
        M11 * M22 - M12 * M21, M12 * M20 - M10 * M22, M10 * M21 - M11 * M20,
        M02 * M21 - M01 * M22, M00 * M22 - M02 * M20, M01 * M20 - M00 * M21,
        M01 * M12 - M02 * M11, M02 * M10 - M00 * M12, M00 * M11 - M01 * M10,
        0, 0, 0);

    /// <summary>True when the placement mirrors (its determinant is negative), which turns triangles' windings over.</summary>
    public bool Mirrors => M00 * (M11 * M22 - M12 * M21) - M01 * (M10 * M22 - M12 * M20) + M02 * (M10 * M21 - M11 * M20) < 0;
}
