using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// What the views of one feature say of where it is, as a triangulation weighs them: each view's
/// inverse covariance — sure across its line of sight, unsure along it — summed, and beside it those
/// matrices times where each view put the point. The point is the sum's solution, so two views from
/// different sides pin a far feature by their directions where their distances alone would not.
/// Kept in doubles: near views are a hundred thousand times surer across than far ones along.
/// </summary>
internal struct PointViews
{
    private double xx, xy, xz, yy, yz, zz;
    private double bx, by, bz;

    /// <summary>
    /// Adds a view that put the point at <paramref name="at"/>, seen along the unit
    /// <paramref name="ray"/> with deviations <paramref name="along"/> and <paramref name="across"/>
    /// (each way across) in metres.
    /// </summary>
    public void Add(Vector3 at, Vector3 ray, float along, float across)
    {
        var ia = 1.0 / Math.Max((double)along * along, 1e-12);
        var ib = 1.0 / Math.Max((double)across * across, 1e-12);
        var d = ia - ib;
        // Unit in doubles: a float's rounding of the length would leak the sure across-weight into
        // the unsure along-way (a part in ten million of a weight a hundred thousand times larger).
        double ux = ray.X, uy = ray.Y, uz = ray.Z;
        var length = Math.Sqrt(ux * ux + uy * uy + uz * uz);
        if (!(length > 0)) return;
        (ux, uy, uz) = (ux / length, uy / length, uz / length);
        // W = I / across² + (1 / along² − 1 / across²) u uᵀ
        double wxx = ib + d * ux * ux, wxy = d * ux * uy, wxz = d * ux * uz;
        double wyy = ib + d * uy * uy, wyz = d * uy * uz, wzz = ib + d * uz * uz;
        xx += wxx; xy += wxy; xz += wxz; yy += wyy; yz += wyz; zz += wzz;
        bx += wxx * at.X + wxy * at.Y + wxz * at.Z;
        by += wxy * at.X + wyy * at.Y + wyz * at.Z;
        bz += wxz * at.X + wyz * at.Y + wzz * at.Z;
    }

    /// <summary>
    /// The point its views agree on and the deviation of its position (the root of the covariance's
    /// trace: for one view along² + 2 across²); false before any view.
    /// </summary>
    public readonly bool Solve(out Vector3 point, out float error)
    {
        // The inverse by cofactors: symmetric, so six of them.
        var cxx = yy * zz - yz * yz;
        var cxy = xz * yz - xy * zz;
        var cxz = xy * yz - xz * yy;
        var cyy = xx * zz - xz * xz;
        var cyz = xy * xz - xx * yz;
        var czz = xx * yy - xy * xy;
        var det = xx * cxx + xy * cxy + xz * cxz;
        if (!(det > 0) || !double.IsFinite(det))
        {
            (point, error) = (default, float.PositiveInfinity);
            return false;
        }
        var inv = 1 / det;
        point = new Vector3((float)((cxx * bx + cxy * by + cxz * bz) * inv), (float)((cxy * bx + cyy * by + cyz * bz) * inv), (float)((cxz * bx + cyz * by + czz * bz) * inv));
        error = (float)Math.Sqrt(Math.Max(0, (cxx + cyy + czz) * inv));
        return true;
    }
}
