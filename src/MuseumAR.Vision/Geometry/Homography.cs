using System.Numerics;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// A homography: the map of a plane's points onto an image (or one image onto another), a 3 × 3
/// matrix up to scale, kept with its last entry 1. Made from four correspondences exactly, from many
/// by the normalised direct linear transform (Hartley), and refined by Gauss–Newton on the
/// distances in the destination image.
/// </summary>
public readonly record struct Homography(Mat3 Matrix)
{
    /// <summary>Where a source point lands; false when it lands at infinity (or behind).</summary>
    public bool TryMap(Vector2 p, out Vector2 mapped)
    {
        var m = Matrix;
        var w = m.M31 * p.X + m.M32 * p.Y + m.M33;
        if (!(w > 1e-12))
        {
            mapped = default;
            return false;
        }
        mapped = new Vector2((float)((m.M11 * p.X + m.M12 * p.Y + m.M13) / w), (float)((m.M21 * p.X + m.M22 * p.Y + m.M23) / w));
        return true;
    }

    /// <summary>The homography through four correspondences, or false when three of them lie on a line.</summary>
    public static bool FromFour(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, out Homography h)
    {
        h = default;
        if (Collinear(from[0], from[1], from[2]) || Collinear(from[0], from[1], from[3]) || Collinear(from[0], from[2], from[3]) || Collinear(from[1], from[2], from[3])) return false;
        if (Collinear(to[0], to[1], to[2]) || Collinear(to[0], to[1], to[3]) || Collinear(to[0], to[2], to[3]) || Collinear(to[1], to[2], to[3])) return false;
        var (nf, tf) = Normaliser(from, 4);
        var (nt, tt) = Normaliser(to, 4);
        Span<double> a = stackalloc double[64];
        Span<double> b = stackalloc double[8];
        for (var i = 0; i < 4; i++)
        {
            double x = (from[i].X - tf.X) * nf, y = (from[i].Y - tf.Y) * nf;
            double u = (to[i].X - tt.X) * nt, v = (to[i].Y - tt.Y) * nt;
            var r = 2 * i * 8;
            a[r] = x; a[r + 1] = y; a[r + 2] = 1; a[r + 3] = 0; a[r + 4] = 0; a[r + 5] = 0; a[r + 6] = -u * x; a[r + 7] = -u * y;
            b[2 * i] = u;
            r += 8;
            a[r] = 0; a[r + 1] = 0; a[r + 2] = 0; a[r + 3] = x; a[r + 4] = y; a[r + 5] = 1; a[r + 6] = -v * x; a[r + 7] = -v * y;
            b[2 * i + 1] = v;
        }
        if (!LinearSolve.Gauss(a, b, 8)) return false;
        var normalised = new Mat3(b[0], b[1], b[2], b[3], b[4], b[5], b[6], b[7], 1);
        return Denormalise(normalised, nf, tf, nt, tt, out h);
    }

    /// <summary>The least-squares homography of many correspondences (those at <paramref name="use"/>), or false when they do not fix one.</summary>
    public static bool Fit(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, ReadOnlySpan<int> use, out Homography h)
    {
        h = default;
        if (use.Length < 4) return false;
        Vector2 cf = default, ct = default;
        foreach (var i in use) { cf += from[i]; ct += to[i]; }
        cf /= use.Length;
        ct /= use.Length;
        double df = 0, dt = 0;
        foreach (var i in use) { df += (from[i] - cf).Length(); dt += (to[i] - ct).Length(); }
        if (!(df > 0) || !(dt > 0)) return false;
        double nf = Math.Sqrt(2) * use.Length / df, nt = Math.Sqrt(2) * use.Length / dt;
        Span<double> ata = stackalloc double[81];
        Span<double> row = stackalloc double[9];
        foreach (var i in use)
        {
            double x = (from[i].X - cf.X) * nf, y = (from[i].Y - cf.Y) * nf;
            double u = (to[i].X - ct.X) * nt, v = (to[i].Y - ct.Y) * nt;
            row[0] = x; row[1] = y; row[2] = 1; row[3] = 0; row[4] = 0; row[5] = 0; row[6] = -u * x; row[7] = -u * y; row[8] = -u;
            Accumulate(ata, row);
            row[0] = 0; row[1] = 0; row[2] = 0; row[3] = x; row[4] = y; row[5] = 1; row[6] = -v * x; row[7] = -v * y; row[8] = -v;
            Accumulate(ata, row);
        }
        Span<double> vec = stackalloc double[9];
        Span<double> work = stackalloc double[81];
        SymmetricEigen.Smallest(ata, 9, vec, work);
        var m = new Mat3(vec[0], vec[1], vec[2], vec[3], vec[4], vec[5], vec[6], vec[7], vec[8]);
        return Denormalise(m, nf, cf, nt, ct, out h);
    }

    /// <summary>
    /// Gauss–Newton steps on the squared distances in the destination image of the correspondences
    /// at <paramref name="use"/>, starting from this homography; returns the refined one.
    /// </summary>
    public Homography Refine(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, ReadOnlySpan<int> use, int iterations = 5)
    {
        var h = this;
        Span<double> jtj = stackalloc double[64];
        Span<double> jtr = stackalloc double[8];
        Span<double> ju = stackalloc double[8];
        Span<double> jv = stackalloc double[8];
        for (var it = 0; it < iterations; it++)
        {
            jtj.Clear();
            jtr.Clear();
            var m = h.Matrix;
            double before = 0;
            foreach (var i in use)
            {
                double x = from[i].X, y = from[i].Y;
                var w = m.M31 * x + m.M32 * y + m.M33;
                if (!(w > 1e-12)) continue;
                var pu = (m.M11 * x + m.M12 * y + m.M13) / w;
                var pv = (m.M21 * x + m.M22 * y + m.M23) / w;
                double ru = to[i].X - pu, rv = to[i].Y - pv;
                before += ru * ru + rv * rv;
                ju[0] = x / w; ju[1] = y / w; ju[2] = 1 / w; ju[3] = 0; ju[4] = 0; ju[5] = 0; ju[6] = -pu * x / w; ju[7] = -pu * y / w;
                jv[0] = 0; jv[1] = 0; jv[2] = 0; jv[3] = x / w; jv[4] = y / w; jv[5] = 1 / w; jv[6] = -pv * x / w; jv[7] = -pv * y / w;
                for (var r = 0; r < 8; r++)
                {
                    jtr[r] += ju[r] * ru + jv[r] * rv;
                    for (var c = r; c < 8; c++) jtj[r * 8 + c] += ju[r] * ju[c] + jv[r] * jv[c];
                }
            }
            for (var r = 0; r < 8; r++)
                for (var c = 0; c < r; c++) jtj[r * 8 + c] = jtj[c * 8 + r];
            // A touch of damping keeps a step of a nearly degenerate fit small.
            for (var r = 0; r < 8; r++) jtj[r * 8 + r] *= 1 + 1e-9;
            if (!LinearSolve.Cholesky(jtj, jtr, 8)) break;
            var next = new Homography(new Mat3(m.M11 + jtr[0], m.M12 + jtr[1], m.M13 + jtr[2], m.M21 + jtr[3], m.M22 + jtr[4], m.M23 + jtr[5], m.M31 + jtr[6], m.M32 + jtr[7], 1));
            if (next.SquaredError(from, to, use) > before) break;
            h = next;
        }
        return h;
    }

    /// <summary>Sum of squared distances in the destination of the correspondences at <paramref name="use"/>.</summary>
    public double SquaredError(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, ReadOnlySpan<int> use)
    {
        double sum = 0;
        foreach (var i in use) sum += TryMap(from[i], out var p) ? Vector2.DistanceSquared(p, to[i]) : 1e12;
        return sum;
    }

    private static void Accumulate(Span<double> ata, ReadOnlySpan<double> row)
    {
        for (var r = 0; r < 9; r++)
        {
            var v = row[r];
            if (v == 0) continue;
            for (var c = 0; c < 9; c++) ata[r * 9 + c] += v * row[c];
        }
    }

    private static (double Scale, Vector2 Centre) Normaliser(ReadOnlySpan<Vector2> p, int n)
    {
        Vector2 c = default;
        for (var i = 0; i < n; i++) c += p[i];
        c /= n;
        double d = 0;
        for (var i = 0; i < n; i++) d += (p[i] - c).Length();
        return (d > 0 ? Math.Sqrt(2) * n / d : 1, c);
    }

    // H = Tt⁻¹ Hn Tf with T = [s 0 −s cx; 0 s −s cy; 0 0 1].
    private static bool Denormalise(Mat3 hn, double sf, Vector2 cf, double st, Vector2 ct, out Homography h)
    {
        var tf = new Mat3(sf, 0, -sf * cf.X, 0, sf, -sf * cf.Y, 0, 0, 1);
        var ttInv = new Mat3(1 / st, 0, ct.X, 0, 1 / st, ct.Y, 0, 0, 1);
        var m = ttInv * hn * tf;
        h = default;
        if (!(Math.Abs(m.M33) > 1e-15) || !double.IsFinite(m.M33)) return false;
        var k = 1 / m.M33;
        h = new Homography(new Mat3(m.M11 * k, m.M12 * k, m.M13 * k, m.M21 * k, m.M22 * k, m.M23 * k, m.M31 * k, m.M32 * k, 1));
        return double.IsFinite(h.Matrix.M11 + h.Matrix.M12 + h.Matrix.M21 + h.Matrix.M22 + h.Matrix.M31 + h.Matrix.M32);
    }

    private static bool Collinear(Vector2 a, Vector2 b, Vector2 c)
    {
        var area = (double)(b.X - a.X) * (c.Y - a.Y) - (double)(b.Y - a.Y) * (c.X - a.X);
        var scale = Math.Max(1e-9, (double)Vector2.DistanceSquared(a, b) + Vector2.DistanceSquared(a, c));
        return Math.Abs(area) < 1e-6 * scale;
    }
}
