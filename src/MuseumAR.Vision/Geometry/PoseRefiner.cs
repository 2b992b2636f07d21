using System.Numerics;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// Refines a camera pose from world points and where they are seen (Gauss–Newton on the
/// reprojection errors, each in units of its own deviation in pixels, with Huber's weights so a few
/// wrong matches pull little), optionally held near a prior rotation and position (what the inertial
/// sensor predicts). The rotation is updated by small turns of the camera (<see cref="Quat.FromSmall"/>),
/// the position directly. Afterwards the observations within <see cref="InlierChi"/> deviations are
/// the inliers. Scratch is kept; it allocates nothing once grown.
/// </summary>
public sealed class PoseRefiner
{
    private bool[] inlier = new bool[256];

    /// <summary>Errors beyond this many deviations weigh less and less (Huber's constant).</summary>
    public double Huber { get; init; } = 2.0;

    /// <summary>Inliers lie within this many deviations (√5.99: 95 % of right matches with two degrees of freedom).</summary>
    public double InlierChi { get; init; } = 2.45;

    /// <summary>Whether each observation of the last refinement is an inlier.</summary>
    public ReadOnlySpan<bool> InlierFlags => inlier.AsSpan(0, Observations);

    /// <summary>Observations of the last refinement.</summary>
    public int Observations { get; private set; }

    /// <summary>Inliers of the last refinement.</summary>
    public int InlierCount { get; private set; }

    /// <summary>
    /// How badly the last refined or counted pose explains its observations: the sum of their squared
    /// errors in deviations, each at most <see cref="InlierChi"/> squared (so a wrong match costs no
    /// more than a missing one). Of two poses of the same observations, the lower explains them better.
    /// </summary>
    public double Cost { get; private set; }

    /// <summary>Standard deviation of the refined position (metres, each axis on average) and rotation (radians), from the fit's normal equations.</summary>
    public (double Position, double Rotation) Sigma { get; private set; }

    /// <summary>
    /// Refines <paramref name="pose"/> so the <paramref name="world"/> points land on their
    /// <paramref name="pixels"/> (each with a deviation in pixels), near <paramref name="rotationPrior"/>
    /// (deviation in radians; none when null) and <paramref name="positionPrior"/> (deviation in metres).
    /// Returns false when the observations do not fix a pose.
    /// </summary>
    public bool Refine(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, ref CameraPose pose,
        (Quat Rotation, double Sigma)? rotationPrior = null, (Vec3 Position, double Sigma)? positionPrior = null, int iterations = 8)
    {
        var n = world.Length;
        Observations = n;
        if (inlier.Length < n) inlier = new bool[Math.Max(n, inlier.Length * 2)];
        Span<double> h = stackalloc double[36];
        Span<double> g = stackalloc double[6];
        Span<double> jx = stackalloc double[6];
        Span<double> jy = stackalloc double[6];
        Span<double> factor = stackalloc double[36];
        Span<double> diag = stackalloc double[6];
        Span<double> col = stackalloc double[6];
        var q = pose.Rotation;
        var c = pose.Position;
        var solved = false;
        for (var it = 0; it < iterations; it++)
        {
            h.Clear();
            g.Clear();
            var rt = q.Conjugate.ToMatrix(); // world into camera
            var used = 0;
            for (var i = 0; i < n; i++)
            {
                var p = rt * (world[i] - c);
                if (!(p.Z > 1e-6)) continue;
                double iz = 1 / p.Z, x = p.X * iz, y = p.Y * iz;
                var s = 1.0 / sigmas[i];
                var ru = (pixels[i].X - (camera.Fx * x + camera.Cx)) * s;
                var rv = (pixels[i].Y - (camera.Fy * y + camera.Cy)) * s;
                var e = Math.Sqrt(ru * ru + rv * rv);
                var w = e <= Huber ? 1 : Huber / e;
                // d(pixel)/d(camera point)
                double ax = camera.Fx * iz * s, az = -camera.Fx * x * iz * s, by = camera.Fy * iz * s, bz = -camera.Fy * y * iz * s;
                // The predicted pixel's derivatives: d(camera point)/d(turn δ of the camera) = [p]×,
                // d(camera point)/d(position) = −Rᵀ; row u is [ax 0 az] times them, row v [0 by bz].
                jx[0] = -az * p.Y;
                jx[1] = az * p.X - ax * p.Z;
                jx[2] = ax * p.Y;
                jx[3] = -(ax * rt.M11 + az * rt.M31);
                jx[4] = -(ax * rt.M12 + az * rt.M32);
                jx[5] = -(ax * rt.M13 + az * rt.M33);
                jy[0] = by * p.Z - bz * p.Y;
                jy[1] = bz * p.X;
                jy[2] = -by * p.X;
                jy[3] = -(by * rt.M21 + bz * rt.M31);
                jy[4] = -(by * rt.M22 + bz * rt.M32);
                jy[5] = -(by * rt.M23 + bz * rt.M33);
                for (var r = 0; r < 6; r++)
                {
                    g[r] += w * (jx[r] * ru + jy[r] * rv);
                    for (var k = r; k < 6; k++) h[r * 6 + k] += w * (jx[r] * jx[k] + jy[r] * jy[k]);
                }
                used++;
            }
            if (rotationPrior is var (pq, ps))
            {
                // The residual is the small turn from the estimate to the prior, in the camera's axes.
                var d = q.Conjugate * pq;
                var sign = d.W < 0 ? -2.0 : 2.0;
                var wgt = 1 / (ps * ps);
                g[0] += wgt * d.X * sign; g[1] += wgt * d.Y * sign; g[2] += wgt * d.Z * sign;
                h[0] += wgt; h[7] += wgt; h[14] += wgt;
            }
            if (positionPrior is var (pp, pps))
            {
                var wgt = 1 / (pps * pps);
                var d = pp - c;
                g[3] += wgt * d.X; g[4] += wgt * d.Y; g[5] += wgt * d.Z;
                h[21] += wgt; h[28] += wgt; h[35] += wgt;
            }
            if (used < 3 && rotationPrior is null) return false;
            for (var r = 0; r < 6; r++)
                for (var k = 0; k < r; k++) h[r * 6 + k] = h[k * 6 + r];
            h.CopyTo(factor);
            if (!LinearSolve.Cholesky(factor, g, 6)) return false;
            q = (q * Quat.FromSmall(new Vec3(g[0], g[1], g[2]))).Normalized();
            c = new Vec3(c.X + g[3], c.Y + g[4], c.Z + g[5]);
            solved = true;
            LinearSolve.InverseDiagonal(factor, 6, diag, col);
            Sigma = (Math.Sqrt((diag[3] + diag[4] + diag[5]) / 3), Math.Sqrt((diag[0] + diag[1] + diag[2]) / 3));
            if (g[0] * g[0] + g[1] * g[1] + g[2] * g[2] < 1e-16 && g[3] * g[3] + g[4] * g[4] + g[5] * g[5] < 1e-14) break;
        }
        if (!solved) return false;
        pose = new CameraPose(q, c);
        InlierCount = CountInliers(camera, world, pixels, sigmas, pose);
        return true;
    }

    /// <summary>Marks and counts the observations within <see cref="InlierChi"/> deviations of where a pose puts them.</summary>
    public int CountInliers(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, CameraPose pose)
    {
        var n = world.Length;
        Observations = n;
        if (inlier.Length < n) inlier = new bool[Math.Max(n, inlier.Length * 2)];
        var rt = pose.Rotation.Conjugate.ToMatrix();
        var count = 0;
        var chi2 = InlierChi * InlierChi;
        var cost = 0.0;
        for (var i = 0; i < n; i++)
        {
            var p = rt * (world[i] - pose.Position);
            inlier[i] = false;
            cost += chi2;
            if (!(p.Z > 1e-6)) continue;
            var ru = pixels[i].X - (camera.Fx * p.X / p.Z + camera.Cx);
            var rv = pixels[i].Y - (camera.Fy * p.Y / p.Z + camera.Cy);
            var e2 = (ru * ru + rv * rv) / ((double)sigmas[i] * sigmas[i]);
            if (e2 > chi2) continue;
            cost += e2 - chi2;
            inlier[i] = true;
            count++;
        }
        InlierCount = count;
        Cost = cost;
        return count;
    }
}
