using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// A node's placement in a hall file in double precision: a 3 × 3 linear part and a translation.
/// A hall's meshes are single precision, but a scan georeferenced in a map projection puts its
/// root millions of metres from the origin, where a float is only good to half a metre: its
/// placements are composed and applied in doubles, and the points moved near the origin before
/// they become floats.
/// </summary>
internal readonly struct Affine64
{
    // Rows of the linear part, then the translation.
    private readonly double m00, m01, m02, m10, m11, m12, m20, m21, m22, tx, ty, tz;

    private Affine64(double m00, double m01, double m02, double m10, double m11, double m12, double m20, double m21, double m22, double tx, double ty, double tz)
    {
        (this.m00, this.m01, this.m02, this.m10, this.m11, this.m12, this.m20, this.m21, this.m22) = (m00, m01, m02, m10, m11, m12, m20, m21, m22);
        (this.tx, this.ty, this.tz) = (tx, ty, tz);
    }

    /// <summary>The placement that changes nothing.</summary>
    public static readonly Affine64 Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0);

    /// <summary>Translation, rotation (a unit quaternion x, y, z, w) and scale, applied scale first, as glTF has it.</summary>
    public static Affine64 FromTrs(double x, double y, double z, double qx, double qy, double qz, double qw, double sx, double sy, double sz)
    {
        double xx = qx * qx, yy = qy * qy, zz = qz * qz, xy = qx * qy, xz = qx * qz, yz = qy * qz, wx = qw * qx, wy = qw * qy, wz = qw * qz;
        return new Affine64(
            (1 - 2 * (yy + zz)) * sx, 2 * (xy - wz) * sy, 2 * (xz + wy) * sz,
            2 * (xy + wz) * sx, (1 - 2 * (xx + zz)) * sy, 2 * (yz - wx) * sz,
            2 * (xz - wy) * sx, 2 * (yz + wx) * sy, (1 - 2 * (xx + yy)) * sz,
            x, y, z);
    }

    /// <summary>A glTF node matrix: 16 numbers in column order, the last row (0, 0, 0, 1).</summary>
    public static Affine64 FromColumns(ReadOnlySpan<double> m) =>
        new(m[0], m[4], m[8], m[1], m[5], m[9], m[2], m[6], m[10], m[12], m[13], m[14]);

    /// <summary>A single-precision matrix in System.Numerics' convention (row vectors, translation in the last row).</summary>
    public static Affine64 FromMatrix(Matrix4x4 m) =>
        new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33, m.M41, m.M42, m.M43);

    /// <summary>This placement applied after <paramref name="inner"/> (a parent's world times a child's local).</summary>
    public Affine64 Then(in Affine64 inner) => new(
        m00 * inner.m00 + m01 * inner.m10 + m02 * inner.m20, m00 * inner.m01 + m01 * inner.m11 + m02 * inner.m21, m00 * inner.m02 + m01 * inner.m12 + m02 * inner.m22,
        m10 * inner.m00 + m11 * inner.m10 + m12 * inner.m20, m10 * inner.m01 + m11 * inner.m11 + m12 * inner.m21, m10 * inner.m02 + m11 * inner.m12 + m12 * inner.m22,
        m20 * inner.m00 + m21 * inner.m10 + m22 * inner.m20, m20 * inner.m01 + m21 * inner.m11 + m22 * inner.m21, m20 * inner.m02 + m21 * inner.m12 + m22 * inner.m22,
        m00 * inner.tx + m01 * inner.ty + m02 * inner.tz + tx, m10 * inner.tx + m11 * inner.ty + m12 * inner.tz + ty, m20 * inner.tx + m21 * inner.ty + m22 * inner.tz + tz);

    /// <summary>True when every number is finite.</summary>
    public bool IsFinite =>
        double.IsFinite(m00 + m01 + m02 + m10 + m11 + m12 + m20 + m21 + m22) && double.IsFinite(tx) && double.IsFinite(ty) && double.IsFinite(tz);

    /// <summary>Where a local point lands, in double precision.</summary>
    public (double X, double Y, double Z) Apply(Vector3 p) =>
        (m00 * p.X + m01 * p.Y + m02 * p.Z + tx, m10 * p.X + m11 * p.Y + m12 * p.Z + ty, m20 * p.X + m21 * p.Y + m22 * p.Z + tz);

    /// <summary>Where a local point lands, less an offset, as a float: the offset is taken away before precision is lost.</summary>
    public Vector3 Apply(Vector3 p, in Offset offset)
    {
        var (x, y, z) = Apply(p);
        return new Vector3((float)(x - offset.X), (float)(y - offset.Y), (float)(z - offset.Z));
    }

    /// <summary>A local direction in the world, scaled as the placement scales it.</summary>
    public Vector3 ApplyDirection(Vector3 d) =>
        new((float)(m00 * d.X + m01 * d.Y + m02 * d.Z), (float)(m10 * d.X + m11 * d.Y + m12 * d.Z), (float)(m20 * d.X + m21 * d.Y + m22 * d.Z));

    /// <summary>How much the placement stretches each local axis.</summary>
    public Vector3 Scale => new(
        (float)Math.Sqrt(m00 * m00 + m10 * m10 + m20 * m20),
        (float)Math.Sqrt(m01 * m01 + m11 * m11 + m21 * m21),
        (float)Math.Sqrt(m02 * m02 + m12 * m12 + m22 * m22));

    /// <summary>The rotation part: the local axes made unit and square to each other (X kept, then Y), identity where they have no length.</summary>
    public Quaternion Rotation
    {
        get
        {
            var x = Vector3.Normalize(ApplyDirection(Vector3.UnitX));
            var y = ApplyDirection(Vector3.UnitY);
            y = Vector3.Normalize(y - x * Vector3.Dot(x, y));
            var z = Vector3.Cross(x, y);
            if (!float.IsFinite(x.X + x.Y + x.Z + y.X + y.Y + y.Z)) return Quaternion.Identity;
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>A point subtracted from everything a file places: whole metres, so the hall's frame stays the file's moved by a round amount.</summary>
    public readonly record struct Offset(double X, double Y, double Z)
    {
        /// <summary>No move at all.</summary>
        public static readonly Offset None = new(0, 0, 0);
    }
}
