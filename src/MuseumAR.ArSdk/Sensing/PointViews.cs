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
    /// Moves every view by a turn <paramref name="rotation"/> and then a shift
    /// <paramref name="shift"/>, as if each had been taken from a camera moved so: the views'
    /// matrices turn with them (R W Rᵀ) and the point they agree on moves the same way.
    /// </summary>
    public void Move(Quaternion rotation, Vector3 shift)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Row-vector convention of System.Numerics: v' = v M, so R[i][j] = M[j][i].
        double r00 = m.M11, r01 = m.M21, r02 = m.M31, r10 = m.M12, r11 = m.M22, r12 = m.M32, r20 = m.M13, r21 = m.M23, r22 = m.M33;
        Span<double> w = stackalloc double[] { xx, xy, xz, xy, yy, yz, xz, yz, zz };
        Span<double> rw = stackalloc double[9];
        Span<double> r = stackalloc double[] { r00, r01, r02, r10, r11, r12, r20, r21, r22 };
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                rw[i * 3 + j] = r[i * 3] * w[j] + r[i * 3 + 1] * w[3 + j] + r[i * 3 + 2] * w[6 + j];
        Span<double> n = stackalloc double[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                n[i * 3 + j] = rw[i * 3] * r[j * 3] + rw[i * 3 + 1] * r[j * 3 + 1] + rw[i * 3 + 2] * r[j * 3 + 2];
        var (b0, b1, b2) = (bx, by, bz);
        // b' = R b + W' t
        bx = r00 * b0 + r01 * b1 + r02 * b2 + n[0] * shift.X + n[1] * shift.Y + n[2] * shift.Z;
        by = r10 * b0 + r11 * b1 + r12 * b2 + n[3] * shift.X + n[4] * shift.Y + n[5] * shift.Z;
        bz = r20 * b0 + r21 * b1 + r22 * b2 + n[6] * shift.X + n[7] * shift.Y + n[8] * shift.Z;
        (xx, xy, xz, yy, yz, zz) = (n[0], n[1], n[2], n[4], n[5], n[8]);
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
