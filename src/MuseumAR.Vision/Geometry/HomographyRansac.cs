using System.Numerics;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// The homography that most correspondences agree with, among wrong ones (RANSAC, Fischler and
/// Bolles): four correspondences at a time make a hypothesis, scored by how many land within the
/// threshold; the best is fitted to all its inliers and refined, and its inliers counted again. It
/// stops once a better hypothesis is unlikely (the usual adaptive count at
/// <see cref="Confidence"/>). Scratch is kept, so a search allocates nothing once it has grown.
/// </summary>
public sealed class HomographyRansac
{
    private int[] inliers = new int[256];
    private int[] best = new int[256];
    private readonly Vector2[] sampleFrom = new Vector2[4];
    private readonly Vector2[] sampleTo = new Vector2[4];

    /// <summary>Most hypotheses tried.</summary>
    public int MaxIterations { get; init; } = 500;

    /// <summary>Wanted certainty that no better hypothesis was missed.</summary>
    public double Confidence { get; init; } = 0.999;

    /// <summary>The inliers of the last search (indices into its correspondences).</summary>
    public ReadOnlySpan<int> Inliers => best.AsSpan(0, InlierCount);

    /// <summary>Inliers of the last search.</summary>
    public int InlierCount { get; private set; }

    /// <summary>
    /// Finds the homography taking <paramref name="from"/> onto <paramref name="to"/> that most
    /// correspondences agree with within <paramref name="threshold"/> pixels; false with fewer than
    /// <paramref name="minInliers"/> inliers (and at least four).
    /// </summary>
    public bool Estimate(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, float threshold, int minInliers, ref Rng rng, out Homography h)
    {
        h = default;
        InlierCount = 0;
        var n = from.Length;
        if (n < 4 || n < minInliers) return false;
        if (inliers.Length < n) (inliers, best) = (new int[n], new int[n]);
        var t2 = threshold * threshold;
        var bestCount = 0;
        Homography bestH = default;
        var needed = MaxIterations;
        for (var it = 0; it < needed && it < MaxIterations; it++)
        {
            int a = rng.Next(n), b = rng.Next(n), c = rng.Next(n), d = rng.Next(n);
            if (a == b || a == c || a == d || b == c || b == d || c == d) continue;
            (sampleFrom[0], sampleFrom[1], sampleFrom[2], sampleFrom[3]) = (from[a], from[b], from[c], from[d]);
            (sampleTo[0], sampleTo[1], sampleTo[2], sampleTo[3]) = (to[a], to[b], to[c], to[d]);
            if (!Homography.FromFour(sampleFrom, sampleTo, out var hyp)) continue;
            var count = Count(hyp, from, to, t2, inliers);
            if (count <= bestCount) continue;
            bestCount = count;
            bestH = hyp;
            var w = (double)count / n;
            var p4 = w * w * w * w;
            needed = p4 >= 1 ? 0 : (int)Math.Min(MaxIterations, Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(1 - p4)));
        }
        if (bestCount < Math.Max(4, minInliers)) return false;
        // Fit to all inliers, refine, count again; twice, as the refined fit may gain a few.
        for (var round = 0; round < 2; round++)
        {
            var count = Count(bestH, from, to, t2, inliers);
            if (count < 4) break;
            var use = inliers.AsSpan(0, count);
            if (Homography.Fit(from, to, use, out var fitted)) fitted = fitted.Refine(from, to, use);
            else fitted = bestH.Refine(from, to, use);
            var again = Count(fitted, from, to, t2, inliers);
            if (again < count) break;
            bestH = fitted;
        }
        InlierCount = Count(bestH, from, to, t2, best);
        if (InlierCount < Math.Max(4, minInliers)) return false;
        h = bestH;
        return true;
    }

    private static int Count(in Homography h, ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, float t2, int[] into)
    {
        var n = 0;
        for (var i = 0; i < from.Length; i++)
            if (h.TryMap(from[i], out var p) && Vector2.DistanceSquared(p, to[i]) <= t2) into[n++] = i;
        return n;
    }
}
