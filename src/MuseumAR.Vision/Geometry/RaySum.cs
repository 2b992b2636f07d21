using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// Triangulation of a point from the rays it was seen along: the point nearest to all rays in the
/// weighted least-squares sense, kept as running sums (each ray adds w (I − d dᵀ) and that times its
/// origin), so a point seen over many frames is refined at constant cost. The weight of a ray is one
/// over the square of its error across the ray at the point (its angular error times the distance),
/// as a triangulation weighs views.
/// </summary>
public struct RaySum
{
    private double xx, xy, xz, yy, yz, zz, bx, by, bz;

    /// <summary>Rays added.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> with a weight.</summary>
    public void Add(Vec3 origin, Vec3 direction, double weight)
    {
        double ux = direction.X, uy = direction.Y, uz = direction.Z;
        double wxx = weight * (1 - ux * ux), wxy = -weight * ux * uy, wxz = -weight * ux * uz;
        double wyy = weight * (1 - uy * uy), wyz = -weight * uy * uz, wzz = weight * (1 - uz * uz);
        xx += wxx; xy += wxy; xz += wxz; yy += wyy; yz += wyz; zz += wzz;
        bx += wxx * origin.X + wxy * origin.Y + wxz * origin.Z;
        by += wxy * origin.X + wyy * origin.Y + wyz * origin.Z;
        bz += wxz * origin.X + wyz * origin.Y + wzz * origin.Z;
        Count++;
    }

    /// <summary>
    /// The point the rays agree on and its error (metres: the root of the covariance's trace, for
    /// rays weighed by one over their squared error), or false while the rays do not fix it (fewer
    /// than two, or all parallel within <paramref name="minConditioning"/>, the ratio of the weakest
    /// to the strongest direction of the sums).
    /// </summary>
    public readonly bool Solve(out Vec3 point, out double error, double minConditioning = 1e-6)
    {
        var cxx = yy * zz - yz * yz;
        var cxy = xz * yz - xy * zz;
        var cxz = xy * yz - xz * yy;
        var cyy = xx * zz - xz * xz;
        var cyz = xy * xz - xx * yz;
        var czz = xx * yy - xy * xy;
        var det = xx * cxx + xy * cxy + xz * cxz;
        var trace = xx + yy + zz;
        point = Vec3.Zero;
        error = double.PositiveInfinity;
        // The determinant against the trace cubed: near zero when the rays are nearly parallel.
        if (Count < 2 || !(det > 0) || !double.IsFinite(det) || det < minConditioning * trace * trace * trace) return false;
        var inv = 1 / det;
        point = new Vec3((cxx * bx + cxy * by + cxz * bz) * inv, (cxy * bx + cyy * by + cyz * bz) * inv, (cxz * bx + cyz * by + czz * bz) * inv);
        error = Math.Sqrt(Math.Max(0, (cxx + cyy + czz) * inv));
        return true;
    }
}
