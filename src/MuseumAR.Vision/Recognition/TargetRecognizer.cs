using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Matching;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// Recognises which target of an index a camera frame shows, from the frame's own features: each
/// frame descriptor votes for the target of its nearest indexed neighbour (when that passes the
/// ratio test), the targets with the most votes are matched against the frame in full, and the one
/// whose matches agree best on a homography (RANSAC) is taken when enough of them agree, the picture
/// lands the right way round as a convex quadrilateral, and it covers at least
/// <see cref="MinAreaShare"/> of the frame. So a painting seen too steeply (its descriptors no longer
/// match), too far (too small, too few corners) or too dark (no corners at all) is not recognised.
/// The same frame and index give the same answer on every run. Not thread-safe: one recognizer per
/// thread; nothing is allocated once its buffers have grown.
/// </summary>
public sealed class TargetRecognizer
{
    private readonly FeatureExtractor extractor = new(maxFeatures: 1000, levels: 5);
    private readonly FeatureSet frame = new(1024);
    private readonly DescriptorMatcher matcher = new();
    private readonly HomographyRansac ransac = new();
    private int[] votes = new int[64];
    private int[] nominees = new int[8];
    private FeatureMatch[] matches = new FeatureMatch[1024];
    private Vector2[] from = new Vector2[1024];
    private Vector2[] to = new Vector2[1024];

    /// <summary>Fewest correspondences that must agree on the homography.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>Fewest votes for a target to be matched in full.</summary>
    public int MinVotes { get; init; } = 5;

    /// <summary>Most targets matched in full per frame (those with the most votes).</summary>
    public int MaxNominees { get; init; } = 3;

    /// <summary>How far a correspondence may land from where the homography puts it, in frame pixels.</summary>
    public float InlierThreshold { get; init; } = 5f;

    /// <summary>The least share of the frame's area the recognised picture must cover.</summary>
    public double MinAreaShare { get; init; } = 0.02;

    /// <summary>How much brighter or darker than a pixel nine of its circle must be for a corner of the frame, in grey levels.</summary>
    public int Threshold
    {
        get => extractor.Threshold;
        init => extractor.Threshold = value;
    }

    /// <summary>Corners found in the last frame.</summary>
    public int FrameFeatures => frame.Count;

    /// <summary>Finds the target <paramref name="image"/> shows, if any of the index's.</summary>
    public bool Recognize(GreyImage image, TargetIndex index, out TargetMatch match)
    {
        match = default;
        extractor.Extract(image, frame);
        if (index.Count == 0 || frame.Count < MinInliers) return false;
        var nominated = Nominate(index);
        var found = false;
        for (var n = 0; n < nominated; n++)
        {
            if (!Verify(index, nominees[n], image.Width, image.Height, out var candidate)) continue;
            // Most inliers wins; on a tie, the target nominated first (more votes, then the lower number).
            if (!found || candidate.Inliers > match.Inliers)
            {
                match = candidate;
                found = true;
            }
        }
        return found;
    }

    // The targets with at least MinVotes votes, most first (ties: the lower number), at most MaxNominees.
    private int Nominate(TargetIndex index)
    {
        if (votes.Length < index.Count) votes = new int[Math.Max(index.Count, votes.Length * 2)];
        votes.AsSpan(0, index.Count).Clear();
        var descriptors = frame.Descriptors;
        for (var q = 0; q < descriptors.Length; q++)
        {
            if (!index.Nearest(descriptors[q], out var target, out var first, out var second)) continue;
            if (first <= matcher.MaxDistance && (second == int.MaxValue || first < matcher.Ratio * second)) votes[target]++;
        }
        if (nominees.Length < MaxNominees) nominees = new int[MaxNominees];
        var count = 0;
        for (var t = 0; t < index.Count; t++)
        {
            if (votes[t] < MinVotes) continue;
            // Into the short list, kept sorted; a full list takes it only in place of its last.
            int at;
            if (count < MaxNominees) at = count++;
            else if (votes[t] > votes[nominees[count - 1]]) at = count - 1;
            else continue;
            while (at > 0 && votes[nominees[at - 1]] < votes[t])
            {
                nominees[at] = nominees[at - 1];
                at--;
            }
            nominees[at] = t;
        }
        return count;
    }

    private bool Verify(TargetIndex index, int target, int width, int height, out TargetMatch match)
    {
        match = default;
        var features = index.Targets[target];
        var n = matcher.Match(frame.Descriptors, features.Descriptors, ref matches);
        if (n < MinInliers) return false;
        if (from.Length < n) (from, to) = (new Vector2[matches.Length], new Vector2[matches.Length]);
        var keypoints = frame.Keypoints;
        for (var i = 0; i < n; i++)
        {
            from[i] = features.Points[matches[i].Train];
            var k = keypoints[matches[i].Query];
            to[i] = new Vector2(k.X, k.Y);
        }
        // Seeded by the target, so a frame's answer does not depend on what was tried before it.
        var rng = new Rng(0x5EED_0000UL + (ulong)target);
        if (!ransac.Estimate(from.AsSpan(0, n), to.AsSpan(0, n), InlierThreshold, MinInliers, ref rng, out var h)) return false;
        // From the picture's own 0..1 coordinates: scale by the described size first.
        var m = h.Matrix;
        double w = features.Width, ht = features.Height;
        var unit = new Homography(new Mat3(m.M11 * w, m.M12 * ht, m.M13, m.M21 * w, m.M22 * ht, m.M23, m.M31 * w, m.M32 * ht, m.M33));
        if (!unit.TryMap(new Vector2(0, 0), out var tl) || !unit.TryMap(new Vector2(1, 0), out var tr)
            || !unit.TryMap(new Vector2(1, 1), out var br) || !unit.TryMap(new Vector2(0, 1), out var bl)) return false;
        if (!Plausible(tl, tr, br, bl, width, height)) return false;
        match = new TargetMatch(target, unit, tl, tr, br, bl, ransac.InlierCount, n);
        return true;
    }

    // The picture's corners go round the same way as in the picture (clockwise on screen: not seen
    // from behind or mirrored), make a convex quadrilateral, and cover enough of the frame.
    private bool Plausible(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, int width, int height)
    {
        static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
        if (!(Turn(tl, tr, br) > 0 && Turn(tr, br, bl) > 0 && Turn(br, bl, tl) > 0 && Turn(bl, tl, tr) > 0)) return false;
        // The shoelace area of the quadrilateral.
        var area = 0.5 * Math.Abs((tl.X * tr.Y - tr.X * tl.Y) + (tr.X * br.Y - br.X * tr.Y) + (br.X * bl.Y - bl.X * br.Y) + (bl.X * tl.Y - tl.X * bl.Y));
        return area >= MinAreaShare * width * height;
    }
}
