using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Robust pose from feature matches: RANSAC over minimal sets of two matches (two points fix a turn
/// about gravity and a shift), each hypothesis scored by its inliers, the best refined over its
/// inliers until they stop changing. A match's error is not round: the camera measures a feature's
/// distance far worse than its direction, so each match is weighed by its own error ellipsoid (its
/// deviations along and across the line of sight, and the map point's own error), an inlier lies within <see cref="DeviceSensing.InlierSigmas"/> of it (Mahalanobis
/// distance), and the refinement is a weighted least-squares fit on those ellipsoids: the closed
/// form of <see cref="YawFit"/> to start, then Gauss–Newton steps on heading and shift. The fit's
/// covariance gives the error the attempt expects of itself. Iterations stop early once the best
/// hypothesis's inlier share makes a better one unlikely (99.9 %). Buffers are kept between
/// attempts, so an attempt allocates nothing.
/// </summary>
internal sealed class PoseRansac
{
    private const double Confidence = 0.999;
    private readonly DeviceSensing sensing;
    private float[] weight = new float[64];
    private float[] tolerance2 = new float[64];
    private float[] inverseAlong = new float[64];
    private float[] inverseAcross = new float[64];
    private Vector3[] ray = new Vector3[64];
    private int[] current = new int[64];
    private int[] best = new int[64];
    private int[] trial = new int[64];
    private readonly int[] pair = new int[2];

    public PoseRansac(DeviceSensing sensing) => this.sensing = sensing;

    /// <summary>
    /// The pose taking <paramref name="seen"/> (features measured by a camera at <paramref name="camera"/>,
    /// in the session's frame) onto <paramref name="map"/> (the map points they matched, in the map's
    /// frame); <paramref name="along"/> and <paramref name="across"/> are each measurement's expected
    /// error along and across its line of sight, and <paramref name="mapError"/> each map point's own
    /// (deviation in metres).
    /// </summary>
    public PoseEstimate Estimate(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, ReadOnlySpan<float> along, ReadOnlySpan<float> across, ReadOnlySpan<float> mapError, Vector3 camera, Random random)
    {
        var n = seen.Length;
        if (n < Math.Max(2, sensing.MinInliers)) return PoseEstimate.None(n);
        Grow(n);
        var k2 = sensing.InlierSigmas * sensing.InlierSigmas;
        for (var i = 0; i < n; i++)
        {
            var mapVariance = mapError[i] * mapError[i];
            var a = along[i] * along[i] + mapVariance;
            var b = across[i] * across[i] + mapVariance;
            inverseAlong[i] = 1f / a;
            inverseAcross[i] = 1f / b;
            weight[i] = 3f / (a + 2 * b);
            tolerance2[i] = k2 * a; // the widest way of the ellipsoid, for the quick pair check
            var r = seen[i] - camera;
            ray[i] = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitZ;
        }

        // Each hypothesis that beats the best so far is refined at once and judged by its refined
        // inliers (RANSAC with local optimization): a weak view's first guess may lie in the wrong
        // valley, and only refining shows which guess leads to the most inliers.
        var rawBest = 0;
        var bestCount = 0;
        var bestPose = Pose.Identity;
        var bestYaw = 0f;
        var bestCovariance = default(Covariance);
        var iterations = sensing.MaxIterations;
        var minSpread2 = sensing.MinPairSpread * sensing.MinPairSpread;
        for (var it = 0; it < iterations; it++)
        {
            var i = random.Next(n);
            var j = random.Next(n - 1);
            if (j >= i) j++;
            var ds = seen[i] - seen[j];
            if (ds.X * ds.X + ds.Z * ds.Z < minSpread2) continue;
            // A rigid move keeps distances: a pair whose two sides disagree holds a wrong match.
            var gap = MathF.Abs(ds.Length() - (map[i] - map[j]).Length());
            if (gap * gap > 2 * (tolerance2[i] + tolerance2[j])) continue;
            pair[0] = i;
            pair[1] = j;
            if (!YawFit.Fit(seen, map, weight, pair, out var hypothesis, out _)) continue;
            var count = Inliers(seen, map, hypothesis, current, k2, out _);
            if (count <= rawBest || count < 2) continue;
            rawBest = count;
            if (!Refine(seen, map, k2, ref count, out var refined, out var refinedYaw, out var covariance) || count <= bestCount) continue;
            (bestCount, bestPose, bestYaw, bestCovariance) = (count, refined, refinedYaw, covariance);
            (current, best) = (best, current);
            var share = (double)bestCount / n;
            if (share >= 1) break;
            var needed = Math.Log(1 - Confidence) / Math.Log(1 - share * share);
            // Never fewer than a fifth of the most: where the view is weak, two guesses with nearly
            // all matches as inliers can lead to different valleys, and the refined count decides.
            iterations = Math.Min(iterations, Math.Max(sensing.MaxIterations / 5, (int)Math.Ceiling(needed)));
        }
        if (bestCount < 2) return PoseEstimate.None(n);

        var found = bestCount >= sensing.MinInliers && bestCount >= sensing.MinInlierRatio * n;
        var (rms, chi) = Residual(seen, map, bestPose, best.AsSpan(0, bestCount));
        // When the residual is larger than the ellipsoids expect, the fit is worse than its weights say.
        var inflate = Math.Max(1.0, chi / Math.Max(1, 3 * bestCount - 4));
        var (positionSigma, yawSigma) = bestCovariance.At(bestPose.TransformPoint(camera) - bestPose.Position, inflate);
        return new PoseEstimate(found, bestPose, n, bestCount, rms, positionSigma, yawSigma);
    }

    // Refines the pose over the inliers held in `current` (count of them) until they stop changing
    // (a few rounds at most); the final inliers are left in `current`.
    private bool Refine(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, float k2, ref int count, out Pose pose, out float yaw, out Covariance covariance)
    {
        covariance = default;
        if (!YawFit.Fit(seen, map, weight, current.AsSpan(0, count), out pose, out yaw)) return false;
        for (var round = 0; round < 4; round++)
        {
            if (!Converge(seen, map, current.AsSpan(0, count), ref yaw, ref pose)) return false;
            var again = Inliers(seen, map, pose, trial, k2, out _);
            var same = again == count && trial.AsSpan(0, again).SequenceEqual(current.AsSpan(0, count));
            (current, trial) = (trial, current);
            count = again;
            if (same || count < 2) break;
        }
        if (count < 2 || !Converge(seen, map, current.AsSpan(0, count), ref yaw, ref pose)) return false;
        covariance = CovarianceOf(map, current.AsSpan(0, count), pose);
        return true;
    }

    // r' C⁻¹ r for an error ellipsoid long along the line of sight (turned into the map's frame by the pose).
    private float Mahalanobis2(int i, Vector3 r, Quaternion rotation)
    {
        var a = Vector3.Dot(r, Vector3.Transform(ray[i], rotation));
        return a * a * inverseAlong[i] + (r.LengthSquared() - a * a) * inverseAcross[i];
    }

    private int Inliers(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, Pose pose, int[] into, float k2, out double cost)
    {
        var count = 0;
        cost = 0;
        for (var i = 0; i < seen.Length; i++)
        {
            var d2 = Mahalanobis2(i, pose.TransformPoint(seen[i]) - map[i], pose.Rotation);
            if (d2 < k2)
            {
                into[count++] = i;
                cost += d2 / k2;
            }
            else cost += 1; // an outlier costs as much as the worst inlier: the truncated loss of MSAC
        }
        return count;
    }

    private (float Rms, double Chi) Residual(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, Pose pose, ReadOnlySpan<int> use)
    {
        double sum = 0, chi = 0;
        foreach (var i in use)
        {
            var r = pose.TransformPoint(seen[i]) - map[i];
            sum += r.LengthSquared();
            chi += Mahalanobis2(i, r, pose.Rotation);
        }
        return ((float)Math.Sqrt(sum / Math.Max(1, use.Length)), chi);
    }

    // Gauss–Newton steps until they no longer move the pose (a tenth of a millimetre, a hundredth of a milliradian), at most 20.
    private bool Converge(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, ReadOnlySpan<int> use, ref float yaw, ref Pose pose)
    {
        for (var step = 0; step < 20; step++)
        {
            var before = pose;
            var yawBefore = yaw;
            if (!GaussNewton(seen, map, use, ref yaw, ref pose)) return false;
            if (MathF.Abs(yaw - yawBefore) < 1e-5f && Vector3.DistanceSquared(pose.Position, before.Position) < 1e-8f) return true;
        }
        return true;
    }

    // One Gauss–Newton step on (heading, shift) with each match's ellipsoid as its weight. The
    // matches' directions are turned with the pose (they are measured in the session's frame).
    private bool GaussNewton(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, ReadOnlySpan<int> use, ref float yaw, ref Pose pose)
    {
        Span<double> h = stackalloc double[16];
        Span<double> g = stackalloc double[4];
        Span<Vector3> columns = stackalloc Vector3[4];
        h.Clear();
        g.Clear();
        columns[1] = Vector3.UnitX;
        columns[2] = Vector3.UnitY;
        columns[3] = Vector3.UnitZ;
        foreach (var i in use)
        {
            var turned = Vector3.Transform(seen[i], pose.Rotation);
            var r = turned + pose.Position - map[i];
            var u = Vector3.Transform(ray[i], pose.Rotation);
            // d(R q)/d(yaw) = ŷ × (R q)
            columns[0] = new Vector3(turned.Z, 0, -turned.X);
            float ia = inverseAlong[i], ib = inverseAcross[i];
            for (var p = 0; p < 4; p++)
            {
                // W c = ib c + (ia − ib)(u·c) u
                var wc = columns[p] * ib + u * ((ia - ib) * Vector3.Dot(u, columns[p]));
                g[p] += Vector3.Dot(wc, r);
                for (var q = 0; q < 4; q++) h[p * 4 + q] += Vector3.Dot(wc, columns[q]);
            }
        }
        if (!Invert4(h, out var inverse)) return false;
        Span<double> delta = stackalloc double[4];
        for (var p = 0; p < 4; p++)
        {
            delta[p] = 0;
            for (var q = 0; q < 4; q++) delta[p] -= inverse[p * 4 + q] * g[q];
        }
        yaw += (float)delta[0];
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // The shift is solved about the turned points: the step's turn moves them, the shift follows.
        var shift = pose.Position + new Vector3((float)delta[1], (float)delta[2], (float)delta[3]);
        pose = new Pose(shift, rotation);
        return float.IsFinite(yaw) && float.IsFinite(shift.X) && float.IsFinite(shift.Y) && float.IsFinite(shift.Z);
    }

    // The fit's covariance: the inverse of the weighted normal matrix, with each match's arm taken
    // from its map point (where the pose puts a measurement is noisy in depth, and that noise must
    // not count as spread that fixes the heading).
    private Covariance CovarianceOf(ReadOnlySpan<Vector3> map, ReadOnlySpan<int> use, Pose pose)
    {
        Span<double> h = stackalloc double[16];
        Span<Vector3> columns = stackalloc Vector3[4];
        h.Clear();
        columns[1] = Vector3.UnitX;
        columns[2] = Vector3.UnitY;
        columns[3] = Vector3.UnitZ;
        foreach (var i in use)
        {
            var arm = map[i] - pose.Position;
            columns[0] = new Vector3(arm.Z, 0, -arm.X);
            var u = Vector3.Transform(ray[i], pose.Rotation);
            float ia = inverseAlong[i], ib = inverseAcross[i];
            for (var p = 0; p < 4; p++)
            {
                var wc = columns[p] * ib + u * ((ia - ib) * Vector3.Dot(u, columns[p]));
                for (var q = 0; q < 4; q++) h[p * 4 + q] += Vector3.Dot(wc, columns[q]);
            }
        }
        return Invert4(h, out var inverse) ? new Covariance(inverse) : new Covariance(Covariance.Unknown);
    }

    private static bool Invert4(ReadOnlySpan<double> m, out Covariance.Matrix inverse)
    {
        // Gauss–Jordan with partial pivoting on a 4×8 block.
        Span<double> a = stackalloc double[32];
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
            {
                a[r * 8 + c] = m[r * 4 + c];
                a[r * 8 + 4 + c] = r == c ? 1 : 0;
            }
        for (var c = 0; c < 4; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < 4; r++) if (Math.Abs(a[r * 8 + c]) > Math.Abs(a[pivot * 8 + c])) pivot = r;
            if (Math.Abs(a[pivot * 8 + c]) < 1e-12)
            {
                inverse = default;
                return false;
            }
            if (pivot != c) for (var k = 0; k < 8; k++) (a[c * 8 + k], a[pivot * 8 + k]) = (a[pivot * 8 + k], a[c * 8 + k]);
            var d = a[c * 8 + c];
            for (var k = 0; k < 8; k++) a[c * 8 + k] /= d;
            for (var r = 0; r < 4; r++)
            {
                if (r == c) continue;
                var f = a[r * 8 + c];
                if (f == 0) continue;
                for (var k = 0; k < 8; k++) a[r * 8 + k] -= f * a[c * 8 + k];
            }
        }
        inverse = new Covariance.Matrix();
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) inverse[r * 4 + c] = a[r * 8 + 4 + c];
        return true;
    }

    private void Grow(int n)
    {
        if (weight.Length >= n) return;
        var size = Math.Max(n, weight.Length * 2);
        weight = new float[size];
        tolerance2 = new float[size];
        inverseAlong = new float[size];
        inverseAcross = new float[size];
        ray = new Vector3[size];
        current = new int[size];
        best = new int[size];
        trial = new int[size];
    }

    /// <summary>The covariance of (heading in radians, shift x, y, z) of a fit.</summary>
    private readonly struct Covariance
    {
        private readonly Matrix m;

        public Covariance(Matrix m) => this.m = m;

        /// <summary>A covariance of infinite variances (a fit that fixes nothing).</summary>
        public static Matrix Unknown
        {
            get
            {
                var u = new Matrix();
                for (var i = 0; i < 4; i++) u[i * 5] = double.PositiveInfinity;
                return u;
            }
        }

        /// <summary>
        /// The deviation of where the fit puts a point at <paramref name="arm"/> from the fit's shift
        /// (metres), and of the heading (degrees), both scaled by <paramref name="inflate"/> in variance.
        /// </summary>
        public (float Position, float Yaw) At(Vector3 arm, double inflate)
        {
            // The point moves by J δ with J = [ŷ × arm | I].
            Span<double> j = stackalloc double[12];
            double[] dy = { arm.Z, 0, -arm.X };
            for (var r = 0; r < 3; r++)
            {
                j[r * 4] = dy[r];
                for (var c = 0; c < 3; c++) j[r * 4 + 1 + c] = r == c ? 1 : 0;
            }
            double trace = 0;
            for (var r = 0; r < 3; r++)
                for (var p = 0; p < 4; p++)
                    for (var q = 0; q < 4; q++) trace += j[r * 4 + p] * m[p * 4 + q] * j[r * 4 + q];
            return ((float)Math.Sqrt(Math.Max(0, trace) * inflate), (float)(Math.Sqrt(Math.Max(0, m[0]) * inflate) * 180 / Math.PI));
        }

        [System.Runtime.CompilerServices.InlineArray(16)]
        public struct Matrix
        {
            private double element;
        }
    }
}
