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
/// whose matches agree best on a homography (RANSAC, then matched again near where the homography
/// puts each of the picture's corners and fitted to all of them) is taken when enough agree, the picture
/// lands the right way round as a convex quadrilateral, and it covers at least
/// <see cref="MinAreaShare"/> of the frame. So a painting seen too steeply (its descriptors no longer
/// match), too far (too small, too few corners) or too dark (no corners at all) is not recognised.
/// The same frame and index give the same answer on every run. Not thread-safe: one recognizer per
/// thread; nothing is allocated once its buffers have grown.
/// </summary>
public sealed class TargetRecognizer
{
    // A lower corner threshold than tracking's: a painting in half the light still shows its corners.
    private readonly FeatureExtractor extractor = new(maxFeatures: 1000, levels: 5, threshold: 12);
    private readonly FeatureSet frame = new(1024);
    private readonly DescriptorMatcher matcher = new();
    private readonly HomographyRansac ransac = new();
    // Corners of the frame's finer levels only: a coarse level's lie a few pixels off, and they would tilt the fit.
    private const int GridCell = 16, GuidedRounds = 2, GuideLevels = 2;
    private int[] votes = new int[64];
    private int[] used = new int[1024];
    private int[] gridStart = new int[1], gridFill = new int[1], gridEntries = new int[1024];
    private int gridColumns, gridRows;
    private long frameNumber, gridFrame = -1;
    private int[] nominees = new int[8];
    private FeatureMatch[] matches = new FeatureMatch[1024];
    private Vector2[] from = new Vector2[1024];
    private Vector2[] to = new Vector2[1024];

    /// <summary>Fewest correspondences that must agree on the homography.</summary>
    public int MinInliers { get; init; } = 12;

    /// <summary>Fewest votes for a target to be matched in full.</summary>
    public int MinVotes { get; init; } = 5;

    /// <summary>Most targets matched in full per frame (those with the most votes).</summary>
    public int MaxNominees { get; init; } = 3;

    /// <summary>How far a correspondence may land from where the homography puts it, in frame pixels.</summary>
    public float InlierThreshold { get; init; } = 5f;

    /// <summary>How far from where the homography puts a picture's corner its match may lie in the guided matching, in frame pixels.</summary>
    public float GuideRadius { get; init; } = 4f;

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
        frameNumber++;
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
        var (inliers, tried) = (ransac.InlierCount, n);
        // The ratio test keeps the distinctive matches only, often crowded in part of the picture;
        // a homography fitted to them tilts the rest. Guided by it, every corner of the picture now
        // finds its match near where it lands, and the homography is fitted again to all of them.
        for (var round = 0; round < GuidedRounds; round++)
        {
            var guided = Guide(features, h, width, height);
            if (guided < Math.Max(MinInliers, inliers)) break;
            var use = used.AsSpan(0, guided);
            for (var i = 0; i < guided; i++) use[i] = i;
            if (!Homography.Fit(from, to, use, out var fitted)) break;
            fitted = fitted.Refine(from, to, use);
            var agree = Agreeing(fitted, guided);
            if (agree < inliers) break;
            (h, inliers, tried) = (fitted, agree, guided);
        }
        // From the picture's own 0..1 coordinates, edge to edge, to the frame's pixels measured from its
        // top-left edge (a camera model's): corners lie at pixel centres, half a pixel in from those edges.
        double w = features.Width, ht = features.Height;
        var fromUnit = new Mat3(w, 0, -0.5, 0, ht, -0.5, 0, 0, 1);
        var toEdges = new Mat3(1, 0, 0.5, 0, 1, 0.5, 0, 0, 1);
        var m = toEdges * h.Matrix * fromUnit;
        var unit = new Homography(new Mat3(m.M11 / m.M33, m.M12 / m.M33, m.M13 / m.M33, m.M21 / m.M33, m.M22 / m.M33, m.M23 / m.M33, m.M31 / m.M33, m.M32 / m.M33, 1));
        if (!unit.TryMap(new Vector2(0, 0), out var tl) || !unit.TryMap(new Vector2(1, 0), out var tr)
            || !unit.TryMap(new Vector2(1, 1), out var br) || !unit.TryMap(new Vector2(0, 1), out var bl)) return false;
        if (!Plausible(tl, tr, br, bl, width, height)) return false;
        match = new TargetMatch(target, unit, tl, tr, br, bl, inliers, tried);
        return true;
    }

    // Every picture corner where the homography puts it, matched to the frame's corner nearest it in
    // descriptor among those within GuideRadius pixels there (found through a grid of the frame's
    // corners); the pairs go into from/to. Returns their number.
    private int Guide(TargetFeatures features, Homography h, int width, int height)
    {
        BuildGrid(width, height);
        if (from.Length < features.Count) (from, to) = (new Vector2[features.Count], new Vector2[features.Count]);
        if (used.Length < features.Count) used = new int[features.Count];
        var keypoints = frame.Keypoints;
        var descriptors = frame.Descriptors;
        var n = 0;
        var r2 = GuideRadius * GuideRadius;
        for (var i = 0; i < features.Count; i++)
        {
            if (!h.TryMap(features.Points[i], out var p) || p.X < 0 || p.Y < 0 || p.X >= width || p.Y >= height) continue;
            int best = -1, bestDistance = matcher.MaxDistance + 1;
            int cx0 = Math.Max(0, (int)((p.X - GuideRadius) / GridCell)), cx1 = Math.Min(gridColumns - 1, (int)((p.X + GuideRadius) / GridCell));
            int cy0 = Math.Max(0, (int)((p.Y - GuideRadius) / GridCell)), cy1 = Math.Min(gridRows - 1, (int)((p.Y + GuideRadius) / GridCell));
            for (var cy = cy0; cy <= cy1; cy++)
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var cell = cy * gridColumns + cx;
                    for (var e = gridStart[cell]; e < gridStart[cell + 1]; e++)
                    {
                        var j = gridEntries[e];
                        var k = keypoints[j];
                        if (k.Level > GuideLevels) continue;
                        if (Vector2.DistanceSquared(new Vector2(k.X, k.Y), p) > r2) continue;
                        var d = Descriptor.Distance(features.Descriptors[i], descriptors[j]);
                        if (d < bestDistance) (best, bestDistance) = (j, d);
                    }
                }
            if (best < 0) continue;
            from[n] = features.Points[i];
            to[n++] = new Vector2(keypoints[best].X, keypoints[best].Y);
        }
        return n;
    }

    private int Agreeing(in Homography h, int n)
    {
        var t2 = InlierThreshold * InlierThreshold;
        var count = 0;
        for (var i = 0; i < n; i++)
            if (h.TryMap(from[i], out var p) && Vector2.DistanceSquared(p, to[i]) <= t2) count++;
        return count;
    }

    // The frame's corners by cells of GridCell pixels (a counting sort), built once per frame when first needed.
    private void BuildGrid(int width, int height)
    {
        if (gridFrame == frameNumber) return;
        gridFrame = frameNumber;
        gridColumns = (width + GridCell - 1) / GridCell;
        gridRows = (height + GridCell - 1) / GridCell;
        var cells = gridColumns * gridRows;
        if (gridStart.Length < cells + 1) gridStart = new int[cells + 1];
        if (gridFill.Length < cells) gridFill = new int[cells];
        if (gridEntries.Length < frame.Count) gridEntries = new int[Math.Max(frame.Count, gridEntries.Length * 2)];
        gridStart.AsSpan(0, cells + 1).Clear();
        var keypoints = frame.Keypoints;
        for (var j = 0; j < keypoints.Length; j++) gridStart[Cell(keypoints[j]) + 1]++;
        for (var c = 0; c < cells; c++) gridStart[c + 1] += gridStart[c];
        gridStart.AsSpan(0, cells).CopyTo(gridFill);
        for (var j = 0; j < keypoints.Length; j++) gridEntries[gridFill[Cell(keypoints[j])]++] = j;
    }

    private int Cell(in Keypoint k) =>
        Math.Clamp((int)(k.Y / GridCell), 0, gridRows - 1) * gridColumns + Math.Clamp((int)(k.X / GridCell), 0, gridColumns - 1);

    // The picture's corners go round the same way as in the picture (clockwise on screen: not seen
    // from behind or mirrored), make a convex quadrilateral, and cover enough of the frame: only the
    // part inside the frame counts, so a far picture at the frame's edge, whose few matches a
    // homography stretches far beyond it, does not pass for a near one.
    private bool Plausible(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, int width, int height)
    {
        static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
        if (!(Turn(tl, tr, br) > 0 && Turn(tr, br, bl) > 0 && Turn(br, bl, tl) > 0 && Turn(bl, tl, tr) > 0)) return false;
        return AreaInside(tl, tr, br, bl, width, height) >= MinAreaShare * width * height;
    }

    /// <summary>The area of a convex quadrilateral that lies inside a frame of <paramref name="width"/> × <paramref name="height"/> pixels, in square pixels.</summary>
    public static double AreaInside(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height)
    {
        // The quadrilateral cut by each of the frame's four edges in turn (a convex polygon cut by a
        // half-plane gains at most one corner), then its shoelace area.
        Span<Vector2> polygon = stackalloc Vector2[8];
        Span<Vector2> cut = stackalloc Vector2[8];
        polygon[0] = a; polygon[1] = b; polygon[2] = c; polygon[3] = d;
        var n = 4;
        n = Cut(polygon, n, cut, p => p.X, 0, keepAbove: true); cut[..n].CopyTo(polygon);
        n = Cut(polygon, n, cut, p => p.X, width, keepAbove: false); cut[..n].CopyTo(polygon);
        n = Cut(polygon, n, cut, p => p.Y, 0, keepAbove: true); cut[..n].CopyTo(polygon);
        n = Cut(polygon, n, cut, p => p.Y, height, keepAbove: false); cut[..n].CopyTo(polygon);
        var twice = 0.0;
        for (var i = 0; i < n; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % n];
            twice += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(twice) / 2;
    }

    // The part of a polygon on one side of the line coordinate(p) = at; returns its corners' count in `into`.
    private static int Cut(ReadOnlySpan<Vector2> polygon, int n, Span<Vector2> into, Func<Vector2, float> coordinate, float at, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % n];
            float sp = coordinate(p) - at, sq = coordinate(q) - at;
            if (!keepAbove) (sp, sq) = (-sp, -sq);
            if (sp >= 0) into[count++] = p;
            if ((sp >= 0) != (sq >= 0)) into[count++] = p + (q - p) * (sp / (sp - sq));
        }
        return count;
    }
}
