using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Robust pose from feature matches: RANSAC over minimal sets of two matches (two points fix a turn
/// about gravity and a shift), each hypothesis scored by its inliers (matches within
/// <see cref="DeviceSensing.InlierSigmas"/> of their expected error), the best refined by weighted
/// least squares (<see cref="YawFit"/>) over its inliers until the inlier set stops changing.
/// Iterations stop early once the best hypothesis's inlier share makes a better one unlikely
/// (99.9 %). Buffers are kept between attempts, so an attempt allocates nothing.
/// </summary>
internal sealed class PoseRansac
{
    private const double Confidence = 0.999;
    private readonly DeviceSensing sensing;
    private float[] weight = new float[64];
    private float[] tolerance2 = new float[64];
    private int[] current = new int[64];
    private int[] best = new int[64];
    private readonly int[] pair = new int[2];

    public PoseRansac(DeviceSensing sensing) => this.sensing = sensing;

    /// <summary>
    /// The pose taking <paramref name="seen"/> (features measured, in the session's frame) onto
    /// <paramref name="map"/> (the map points they matched, in the map's frame); <paramref name="sigma"/>
    /// is each measurement's expected error.
    /// </summary>
    public PoseEstimate Estimate(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, ReadOnlySpan<float> sigma, Random random, Vector3 camera = default)
    {
        var n = seen.Length;
        if (n < Math.Max(2, sensing.MinInliers)) return PoseEstimate.None(n);
        Grow(n);
        var k2 = sensing.InlierSigmas * sensing.InlierSigmas;
        var mapVariance = sensing.MapPointError * sensing.MapPointError;
        for (var i = 0; i < n; i++)
        {
            var variance = sigma[i] * sigma[i] + mapVariance;
            weight[i] = 1f / variance;
            tolerance2[i] = k2 * variance;
        }

        var bestCount = 0;
        var bestCost = double.MaxValue;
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
            var count = Inliers(seen, map, hypothesis, current, out var cost);
            if (count < bestCount || (count == bestCount && cost >= bestCost)) continue;
            (bestCount, bestCost) = (count, cost);
            (current, best) = (best, current);
            var share = (double)bestCount / n;
            if (share >= 1) break;
            var needed = Math.Log(1 - Confidence) / Math.Log(1 - share * share);
            iterations = Math.Min(iterations, (int)Math.Ceiling(needed));
        }
        if (bestCount < 2) return PoseEstimate.None(n);

        // Refine over the inliers until they stop changing (a few rounds at most).
        var pose = Pose.Identity;
        var inliers = bestCount;
        for (var round = 0; round < 4; round++)
        {
            if (!YawFit.Fit(seen, map, weight, best.AsSpan(0, inliers), out pose, out _)) return PoseEstimate.None(n);
            var count = Inliers(seen, map, pose, current, out _);
            var same = count == inliers && current.AsSpan(0, count).SequenceEqual(best.AsSpan(0, inliers));
            (current, best) = (best, current);
            inliers = count;
            if (same || count < 2) break;
        }
        if (inliers >= 2 && !YawFit.Fit(seen, map, weight, best.AsSpan(0, inliers), out pose, out _)) return PoseEstimate.None(n);

        var found = inliers >= sensing.MinInliers && inliers >= sensing.MinInlierRatio * n;
        var (rms, positionSigma, yawSigma) = Spread(seen, map, pose, best.AsSpan(0, inliers), camera);
        return new PoseEstimate(found, pose, n, inliers, rms, positionSigma, yawSigma);
    }

    // The fit's own error: with weights of one over each inlier's variance, the shift's deviation
    // is one over the root of their sum and the heading's one over the root of three times their
    // horizontal moment about the centroid (a point fixes the turn only across its arm); the
    // camera's position errs by the shift and by the turn over its arm. Both grow with the
    // residual when it is larger than the weights expect.
    private (float Rms, float PositionSigma, float YawSigma) Spread(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, Pose pose, ReadOnlySpan<int> inliers, Vector3 camera)
    {
        if (inliers.Length < 2) return (0, float.PositiveInfinity, float.PositiveInfinity);
        double sw = 0, sum = 0, chi = 0;
        var centre = Vector3.Zero;
        foreach (var i in inliers)
        {
            var d2 = Vector3.DistanceSquared(pose.TransformPoint(seen[i]), map[i]);
            sum += d2;
            chi += weight[i] * d2;
            sw += weight[i];
            centre += seen[i] * weight[i];
        }
        centre /= (float)sw;
        double moment = 0;
        foreach (var i in inliers)
        {
            var r = seen[i] - centre;
            moment += weight[i] * (r.X * r.X + r.Z * r.Z);
        }
        // Three axes of error per point: the expected weighted square sum is three per inlier.
        var inflate = Math.Max(1.0, chi / (3.0 * Math.Max(1, inliers.Length - 2)));
        var shift2 = inflate / sw;
        var yaw2 = moment > 0 ? inflate / (3 * moment) : double.PositiveInfinity;
        var arm = camera - centre;
        var position = Math.Sqrt(shift2 + yaw2 * (arm.X * arm.X + arm.Z * arm.Z));
        return ((float)Math.Sqrt(sum / inliers.Length), (float)position, (float)(Math.Sqrt(yaw2) * 180 / Math.PI));
    }

    private int Inliers(ReadOnlySpan<Vector3> seen, ReadOnlySpan<Vector3> map, Pose pose, int[] into, out double cost)
    {
        var count = 0;
        cost = 0;
        for (var i = 0; i < seen.Length; i++)
        {
            var d2 = Vector3.DistanceSquared(pose.TransformPoint(seen[i]), map[i]);
            if (d2 < tolerance2[i])
            {
                into[count++] = i;
                cost += d2 / tolerance2[i];
            }
            else cost += 1; // an outlier costs as much as the worst inlier: the truncated loss of MSAC
        }
        return count;
    }

    private void Grow(int n)
    {
        if (weight.Length >= n) return;
        var size = Math.Max(n, weight.Length * 2);
        weight = new float[size];
        tolerance2 = new float[size];
        current = new int[size];
        best = new int[size];
    }
}
