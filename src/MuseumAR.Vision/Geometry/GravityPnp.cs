using System.Numerics;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// A camera's pose from world points and where they are seen, when gravity is known: the world's
/// +Y is up and the camera's tilt is measured (its rotation is a turn about +Y after a known
/// <c>tilt</c>), so four unknowns are left — the heading and the position — and two
/// correspondences fix them (the minimal solver of Kukelova et al., "Closed-form solutions to
/// minimal absolute pose problems with known vertical direction", 2010: the height difference and
/// the horizontal distance of the two points give their depths, then the heading and position
/// follow). RANSAC over pairs, each hypothesis scored by its reprojection errors in units of each
/// observation's deviation; the best refined by Gauss–Newton on heading and position with
/// Huber's weights, and its inliers counted again until they stop changing.
/// </summary>
public sealed class GravityPnp
{
    private Vec3[] bearings = new Vec3[256];
    private int[] inliers = new int[256];
    private int[] best = new int[256];

    /// <summary>Inliers lie within this many deviations of where the pose puts their points.</summary>
    public double InlierChi { get; init; } = 2.45;

    /// <summary>Most hypotheses (pairs) tried.</summary>
    public int MaxIterations { get; init; } = 300;

    /// <summary>Least hypotheses tried, however quickly a good one turns up (a weak view's first good guess may lie in the wrong valley).</summary>
    public int MinIterations { get; init; } = 30;

    /// <summary>Wanted certainty that no better hypothesis was missed.</summary>
    public double Confidence { get; init; } = 0.999;

    /// <summary>The inliers of the last estimate.</summary>
    public ReadOnlySpan<int> Inliers => best.AsSpan(0, InlierCount);

    /// <summary>Inliers of the last estimate.</summary>
    public int InlierCount { get; private set; }

    /// <summary>Standard deviations of the last estimate: position (metres, each axis on average) and heading (radians).</summary>
    public (double Position, double Heading) Sigma { get; private set; }

    /// <summary>
    /// Finds the camera pose (its rotation a turn about +Y after <paramref name="tilt"/>) that most
    /// correspondences agree with; false with fewer than <paramref name="minInliers"/> inliers.
    /// </summary>
    public bool Estimate(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, Quat tilt, int minInliers, ref Rng rng, out CameraPose pose)
    {
        pose = CameraPose.Identity;
        InlierCount = 0;
        var n = world.Length;
        if (n < Math.Max(2, minInliers)) return false;
        if (bearings.Length < n) (bearings, inliers, best) = (new Vec3[n], new int[n], new int[n]);
        for (var i = 0; i < n; i++) bearings[i] = tilt.Rotate(camera.Bearing(pixels[i]));
        var tiltM = tilt.ToMatrix();
        var bestCount = 0;
        (double C, double S, Vec3 P) bestH = default;
        var needed = MaxIterations;
        Span<(double C, double S, Vec3 P)> hyps = stackalloc (double, double, Vec3)[2];
        for (var it = 0; it < Math.Max(needed, MinIterations) && it < MaxIterations; it++)
        {
            var a = rng.Next(n);
            var b = rng.Next(n);
            if (a == b) continue;
            var found = Minimal(world[a], bearings[a], world[b], bearings[b], hyps);
            for (var k = 0; k < found; k++)
            {
                var count = Count(camera, world, pixels, sigmas, tiltM, hyps[k], null);
                if (count <= bestCount) continue;
                bestCount = count;
                bestH = hyps[k];
                var w = (double)count / n;
                var p2 = w * w;
                needed = p2 >= 1 ? 0 : (int)Math.Min(MaxIterations, Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(1 - p2)));
            }
        }
        if (bestCount < Math.Max(2, minInliers)) return false;
        return Polish(camera, world, pixels, sigmas, tiltM, bestH, minInliers, out pose);
    }

    /// <summary>
    /// Refines a pose already near (its rotation a turn about +Y after <paramref name="tilt"/>, which
    /// is kept) on the correspondences within <see cref="InlierChi"/> deviations, recounting them
    /// until they stop changing; false with fewer than <paramref name="minInliers"/> inliers.
    /// </summary>
    public bool Refine(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, Quat tilt, CameraPose near, int minInliers, out CameraPose pose)
    {
        pose = near;
        InlierCount = 0;
        var n = world.Length;
        if (n < Math.Max(2, minInliers)) return false;
        if (bearings.Length < n) (bearings, inliers, best) = (new Vec3[n], new int[n], new int[n]);
        var tiltM = tilt.ToMatrix();
        // The heading: the turn about +Y that takes the tilt onto the pose's rotation.
        var ry = near.Rotation.ToMatrix() * tiltM.Transposed;
        var norm = Math.Sqrt(ry.M11 * ry.M11 + ry.M13 * ry.M13);
        if (!(norm > 0)) return false;
        return Polish(camera, world, pixels, sigmas, tiltM, (ry.M11 / norm, ry.M13 / norm, near.Position), minInliers, out pose);
    }

    private bool Polish(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, Mat3 tiltM, (double C, double S, Vec3 P) start, int minInliers, out CameraPose pose)
    {
        pose = CameraPose.Identity;
        var h = start;
        var count0 = Count(camera, world, pixels, sigmas, tiltM, h, inliers);
        for (var round = 0; round < 6; round++)
        {
            var refined = Refine(camera, world, pixels, sigmas, tiltM, h, inliers.AsSpan(0, count0));
            var again = Count(camera, world, pixels, sigmas, tiltM, refined, best);
            if (again < count0) break;
            h = refined;
            var same = again == count0;
            count0 = Count(camera, world, pixels, sigmas, tiltM, h, inliers);
            if (same) break;
        }
        InlierCount = Count(camera, world, pixels, sigmas, tiltM, h, best);
        if (InlierCount < Math.Max(2, minInliers)) return false;
        Refine(camera, world, pixels, sigmas, tiltM, h, best.AsSpan(0, InlierCount), sigmaOnly: true);
        pose = new CameraPose(Quat.FromMatrix(Mat3.AboutY(h.C, h.S) * tiltM), h.P);
        return true;
    }

    /// <summary>
    /// The poses (at most two) through two correspondences: world points with their bearings already
    /// turned by the tilt. Each is the heading's cosine and sine and the camera position.
    /// </summary>
    public static int Minimal(Vec3 xa, Vec3 ea, Vec3 xb, Vec3 eb, Span<(double C, double S, Vec3 P)> into)
    {
        var d = xa - xb;
        // λa ea − λb eb = R_y(−α) d: its height is d's, its horizontal length d's.
        var h2 = d.X * d.X + d.Z * d.Z;
        bool swap = Math.Abs(ea.Y) < Math.Abs(eb.Y);
        // Solve for the other depth along the line that the heights give: λ1 = p + q λ2.
        Vec3 e1 = swap ? eb : ea, e2 = swap ? ea : eb;
        var dy = swap ? -d.Y : d.Y;
        if (Math.Abs(e1.Y) < 1e-6) return 0;
        var p = dy / e1.Y;
        var q = e2.Y / e1.Y;
        // Horizontal part of λ1 e1 − λ2 e2 = (p e1 + λ2 (q e1 − e2)).
        double ux = p * e1.X, uz = p * e1.Z, vx = q * e1.X - e2.X, vz = q * e1.Z - e2.Z;
        var A = vx * vx + vz * vz;
        var B = 2 * (ux * vx + uz * vz);
        var C = ux * ux + uz * uz - h2;
        if (A < 1e-12) return 0;
        var disc = B * B - 4 * A * C;
        if (disc < 0) return 0;
        var root = Math.Sqrt(disc);
        var found = 0;
        for (var k = 0; k < 2; k++)
        {
            var l2 = (-B + (k == 0 ? root : -root)) / (2 * A);
            var l1 = p + q * l2;
            if (!(l1 > 0) || !(l2 > 0)) continue;
            var (la, lb) = swap ? (l2, l1) : (l1, l2);
            var u = ea * la - eb * lb;
            var uh = u.X * u.X + u.Z * u.Z;
            if (uh < 1e-12) continue;
            var c = (u.X * d.X + u.Z * d.Z) / uh;
            var s = (u.Z * d.X - u.X * d.Z) / uh;
            var norm = Math.Sqrt(c * c + s * s);
            if (!(norm > 0)) continue;
            (c, s) = (c / norm, s / norm);
            var r = Mat3.AboutY(c, s);
            into[found++] = (c, s, xa - r * (ea * la));
            if (root == 0) break;
        }
        return found;
    }

    private int Count(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, Mat3 tilt, (double C, double S, Vec3 P) h, int[]? into)
    {
        var rt = (Mat3.AboutY(h.C, h.S) * tilt).Transposed;
        var chi2 = InlierChi * InlierChi;
        var n = 0;
        for (var i = 0; i < world.Length; i++)
        {
            var p = rt * (world[i] - h.P);
            if (!(p.Z > 1e-6)) continue;
            var ru = pixels[i].X - (camera.Fx * p.X / p.Z + camera.Cx);
            var rv = pixels[i].Y - (camera.Fy * p.Y / p.Z + camera.Cy);
            if (ru * ru + rv * rv > chi2 * sigmas[i] * sigmas[i]) continue;
            if (into is not null) into[n] = i;
            n++;
        }
        return n;
    }

    // Gauss–Newton on heading and position over the observations at `use`, Huber-weighted.
    private (double C, double S, Vec3 P) Refine(PinholeCamera camera, ReadOnlySpan<Vec3> world, ReadOnlySpan<Vector2> pixels, ReadOnlySpan<float> sigmas, Mat3 tilt, (double C, double S, Vec3 P) h, ReadOnlySpan<int> use, bool sigmaOnly = false)
    {
        Span<double> m = stackalloc double[16];
        Span<double> g = stackalloc double[4];
        Span<double> ju = stackalloc double[4];
        Span<double> jv = stackalloc double[4];
        Span<double> diag = stackalloc double[4];
        Span<double> col = stackalloc double[4];
        const double huber = 2.0;
        for (var it = 0; it < (sigmaOnly ? 1 : 8); it++)
        {
            m.Clear();
            g.Clear();
            var ry = Mat3.AboutY(h.C, h.S);
            var rt = (ry * tilt).Transposed;
            var tt = tilt.Transposed;
            foreach (var i in use)
            {
                var wv = ry.TransposeTimes(world[i] - h.P);
                var p = tt * wv;
                if (!(p.Z > 1e-6)) continue;
                double iz = 1 / p.Z, x = p.X * iz, y = p.Y * iz, s = 1.0 / sigmas[i];
                var ru = (pixels[i].X - (camera.Fx * x + camera.Cx)) * s;
                var rv = (pixels[i].Y - (camera.Fy * y + camera.Cy)) * s;
                var e = Math.Sqrt(ru * ru + rv * rv);
                var w = e <= huber ? 1 : huber / e;
                double ax = camera.Fx * iz * s, az = -camera.Fx * x * iz * s, by = camera.Fy * iz * s, bz = -camera.Fy * y * iz * s;
                // d(camera point)/d(heading) = tiltᵀ (−w_z, 0, w_x); d/d(position) = −rt.
                var dp = tt * new Vec3(-wv.Z, 0, wv.X);
                ju[0] = ax * dp.X + az * dp.Z;
                jv[0] = by * dp.Y + bz * dp.Z;
                ju[1] = -(ax * rt.M11 + az * rt.M31); ju[2] = -(ax * rt.M12 + az * rt.M32); ju[3] = -(ax * rt.M13 + az * rt.M33);
                jv[1] = -(by * rt.M21 + bz * rt.M31); jv[2] = -(by * rt.M22 + bz * rt.M32); jv[3] = -(by * rt.M23 + bz * rt.M33);
                for (var r = 0; r < 4; r++)
                {
                    g[r] += w * (ju[r] * ru + jv[r] * rv);
                    for (var k = r; k < 4; k++) m[r * 4 + k] += w * (ju[r] * ju[k] + jv[r] * jv[k]);
                }
            }
            for (var r = 0; r < 4; r++)
                for (var k = 0; k < r; k++) m[r * 4 + k] = m[k * 4 + r];
            if (!LinearSolve.Cholesky(m, g, 4)) return h;
            LinearSolve.InverseDiagonal(m, 4, diag, col);
            Sigma = (Math.Sqrt((diag[1] + diag[2] + diag[3]) / 3), Math.Sqrt(diag[0]));
            if (sigmaOnly) return h;
            // Turn by δ exactly without trigonometry (the Cayley form of a turn), then renormalise.
            var t = g[0] * 0.5;
            double cd = (1 - t * t) / (1 + t * t), sd = 2 * t / (1 + t * t);
            var nc = h.C * cd - h.S * sd;
            var ns = h.S * cd + h.C * sd;
            var norm = Math.Sqrt(nc * nc + ns * ns);
            h = (nc / norm, ns / norm, new Vec3(h.P.X + g[1], h.P.Y + g[2], h.P.Z + g[3]));
            if (g[0] * g[0] < 1e-18 && g[1] * g[1] + g[2] * g[2] + g[3] * g[3] < 1e-14) break;
        }
        return h;
    }
}
