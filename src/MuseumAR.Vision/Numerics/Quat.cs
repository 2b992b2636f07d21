namespace MuseumAR.Vision.Numerics;

/// <summary>
/// A unit quaternion in doubles (W the scalar part). Small rotations are applied as
/// <see cref="FromSmall"/> (the normalised (1, v/2)): its first derivative is the rotation vector's,
/// which is all a Gauss–Newton step needs, and it takes no trigonometry, so every machine turns alike.
/// </summary>
public readonly record struct Quat(double W, double X, double Y, double Z)
{
    /// <summary>No rotation.</summary>
    public static readonly Quat Identity = new(1, 0, 0, 0);

    /// <summary>Product: first <paramref name="b"/>, then <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z,
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W);

    /// <summary>The inverse rotation.</summary>
    public Quat Conjugate => new(W, -X, -Y, -Z);

    /// <summary>This quaternion scaled to unit length.</summary>
    public Quat Normalized()
    {
        var l = Math.Sqrt(W * W + X * X + Y * Y + Z * Z);
        return l > 0 ? new Quat(W / l, X / l, Y / l, Z / l) : Identity;
    }

    /// <summary>A small rotation by about the rotation vector <paramref name="v"/> (radians): the normalised (1, v/2).</summary>
    public static Quat FromSmall(Vec3 v) => new Quat(1, v.X * 0.5, v.Y * 0.5, v.Z * 0.5).Normalized();

    /// <summary>Rotates a vector.</summary>
    public Vec3 Rotate(Vec3 v)
    {
        // v + 2w (q × v) + 2 q × (q × v)
        var q = new Vec3(X, Y, Z);
        var t = Vec3.Cross(q, v) * 2;
        return v + t * W + Vec3.Cross(q, t);
    }

    /// <summary>The rotation matrix.</summary>
    public Mat3 ToMatrix()
    {
        double xx = X * X, yy = Y * Y, zz = Z * Z, xy = X * Y, xz = X * Z, yz = Y * Z, wx = W * X, wy = W * Y, wz = W * Z;
        return new Mat3(1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy),
                        2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx),
                        2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy));
    }

    /// <summary>The quaternion of a rotation matrix (Shepperd's method: the largest of the four first).</summary>
    public static Quat FromMatrix(Mat3 m)
    {
        var trace = m.M11 + m.M22 + m.M33;
        Quat q;
        if (trace > 0)
        {
            var s = Math.Sqrt(trace + 1) * 2;
            q = new Quat(0.25 * s, (m.M32 - m.M23) / s, (m.M13 - m.M31) / s, (m.M21 - m.M12) / s);
        }
        else if (m.M11 > m.M22 && m.M11 > m.M33)
        {
            var s = Math.Sqrt(1 + m.M11 - m.M22 - m.M33) * 2;
            q = new Quat((m.M32 - m.M23) / s, 0.25 * s, (m.M12 + m.M21) / s, (m.M13 + m.M31) / s);
        }
        else if (m.M22 > m.M33)
        {
            var s = Math.Sqrt(1 + m.M22 - m.M11 - m.M33) * 2;
            q = new Quat((m.M13 - m.M31) / s, (m.M12 + m.M21) / s, 0.25 * s, (m.M23 + m.M32) / s);
        }
        else
        {
            var s = Math.Sqrt(1 + m.M33 - m.M11 - m.M22) * 2;
            q = new Quat((m.M21 - m.M12) / s, (m.M13 + m.M31) / s, (m.M23 + m.M32) / s, 0.25 * s);
        }
        return q.Normalized();
    }

    /// <summary>The angle in radians between two rotations.</summary>
    public static double AngleBetween(Quat a, Quat b)
    {
        var d = Math.Abs(a.W * b.W + a.X * b.X + a.Y * b.Y + a.Z * b.Z);
        return 2 * Math.Acos(Math.Min(1, d));
    }

    /// <summary>From a single-precision quaternion.</summary>
    public static Quat From(System.Numerics.Quaternion q) => new Quat(q.W, q.X, q.Y, q.Z).Normalized();

    /// <summary>The four numbers (a record would print its inverse too, and its inverse's, without end).</summary>
    public override string ToString() => $"({W}, {X}, {Y}, {Z})";

    /// <summary>To a single-precision quaternion.</summary>
    public System.Numerics.Quaternion ToQuaternion() => new((float)X, (float)Y, (float)Z, (float)W);
}
