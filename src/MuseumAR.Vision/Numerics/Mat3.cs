namespace MuseumAR.Vision.Numerics;

/// <summary>A 3 × 3 matrix in doubles, row by row.</summary>
public readonly record struct Mat3(double M11, double M12, double M13, double M21, double M22, double M23, double M31, double M32, double M33)
{
    /// <summary>The identity.</summary>
    public static readonly Mat3 Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    /// <summary>The matrix of rows <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    public static Mat3 FromRows(Vec3 a, Vec3 b, Vec3 c) => new(a.X, a.Y, a.Z, b.X, b.Y, b.Z, c.X, c.Y, c.Z);

    /// <summary>The matrix of columns <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    public static Mat3 FromColumns(Vec3 a, Vec3 b, Vec3 c) => new(a.X, b.X, c.X, a.Y, b.Y, c.Y, a.Z, b.Z, c.Z);

    /// <summary>First column.</summary>
    public Vec3 Column1 => new(M11, M21, M31);

    /// <summary>Second column.</summary>
    public Vec3 Column2 => new(M12, M22, M32);

    /// <summary>Third column.</summary>
    public Vec3 Column3 => new(M13, M23, M33);

    /// <summary>Matrix times vector.</summary>
    public static Vec3 operator *(Mat3 m, Vec3 v) =>
        new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z, m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z, m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>Matrix product.</summary>
    public static Mat3 operator *(Mat3 a, Mat3 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    /// <summary>The transpose (for a rotation, its inverse).</summary>
    public Mat3 Transposed => new(M11, M21, M31, M12, M22, M32, M13, M23, M33);

    /// <summary>Transpose times vector.</summary>
    public Vec3 TransposeTimes(Vec3 v) =>
        new(M11 * v.X + M21 * v.Y + M31 * v.Z, M12 * v.X + M22 * v.Y + M32 * v.Z, M13 * v.X + M23 * v.Y + M33 * v.Z);

    /// <summary>The determinant.</summary>
    public double Determinant => M11 * (M22 * M33 - M23 * M32) - M12 * (M21 * M33 - M23 * M31) + M13 * (M21 * M32 - M22 * M31);

    /// <summary>A turn about +Y given by its cosine and sine (positive turns +Z toward +X).</summary>
    public static Mat3 AboutY(double cos, double sin) => new(cos, 0, sin, 0, 1, 0, -sin, 0, cos);

    /// <summary>The nine numbers, row by row (a record would print its transpose too, without end).</summary>
    public override string ToString() => $"[{M11} {M12} {M13}; {M21} {M22} {M23}; {M31} {M32} {M33}]";

    /// <summary>The skew matrix of a vector: [v]× w = v × w.</summary>
    public static Mat3 Skew(Vec3 v) => new(0, -v.Z, v.Y, v.Z, 0, -v.X, -v.Y, v.X, 0);
}
