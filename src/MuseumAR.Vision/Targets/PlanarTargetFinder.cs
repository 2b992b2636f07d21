using System.Numerics;
using System.Runtime.CompilerServices;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Matching;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Targets;

/// <summary>
/// Finds planar targets in camera images, several at once and each as many times as it is wanted
/// (copies of one poster are one target seen more than once). An instance seen in the frame before
/// is followed first: its features are looked for near where last frame's homography puts them.
/// What is left of the frame is then matched against every target's features together (ratio test
/// across all of them, so two paintings do not share a corner), and each target still wanted is
/// searched among its matches by RANSAC, one instance after another; every feature inside an
/// instance's rectangle is taken out of the searches after it, so one copy is never found twice. An instance counts only when it looks like a picture seen from its front: its
/// rectangle lands as a convex quad of the right turn and of some size, the camera stands in front
/// of it within <see cref="MaxViewAngle"/> of its normal, and a rigid pose, refined on the
/// inliers, explains enough of them (a homography of chance matches seldom is a camera's). Scratch
/// is kept: nothing is allocated once it has grown. Not thread-safe.
/// </summary>
public sealed class PlanarTargetFinder
{
    private readonly DescriptorMatcher matcher;
    private readonly DescriptorMatcher followMatcher;
    private readonly HomographyRansac ransac = new();
    private readonly PoseRefiner refiner = new();
    private PlanarTarget[] targets = [];
    private Descriptor[] descriptors = [];
    private int[] groups = [];
    private int[] targetOf = [];
    private int[] firstOf = [];
    private bool[] used = new bool[1024];
    private int[] pairFrame = new int[1024];
    private int[] pairTarget = new int[1024];
    private int[] pairFeature = new int[1024];
    private Vector2[] from = new Vector2[1024];
    private Vector2[] to = new Vector2[1024];
    private int[] pick = new int[1024];
    private Vec3[] world = new Vec3[1024];
    private Vector2[] pixels = new Vector2[1024];
    private float[] sigmas = new float[1024];
    private readonly int[] near = new int[64];
    private readonly Descriptor[] candidate = new Descriptor[64];
    private readonly Vector2[] corners = new Vector2[4];

    /// <summary>A finder that matches with these descriptor tests (defaults: at most 64 bits apart, ratio 0.8).</summary>
    public PlanarTargetFinder(int maxDistance = 64, float ratio = 0.8f)
    {
        matcher = new DescriptorMatcher { MaxDistance = maxDistance, Ratio = ratio };
        // Near where a feature is expected, a look-alike is far less likely: a looser ratio keeps more.
        followMatcher = new DescriptorMatcher { MaxDistance = maxDistance, Ratio = 0.9f };
    }

    /// <summary>Fewest inliers for an instance not seen in the frame before.</summary>
    public int FindInliers { get; init; } = 20;

    /// <summary>Fewest inliers for an instance followed from the frame before.</summary>
    public int KeepInliers { get; init; } = 12;

    /// <summary>Farthest a match may land from where the homography puts it, in pixels.</summary>
    public float InlierPixels { get; init; } = 3f;

    /// <summary>How far from last frame's place a followed feature is looked for, in pixels.</summary>
    public float FollowRadius { get; init; } = 24f;

    /// <summary>Largest angle in degrees between a target's normal and the direction to the camera.</summary>
    public double MaxViewAngle { get; init; } = 70;

    /// <summary>Smallest area in square pixels a target's rectangle may cover in the image.</summary>
    public double MinArea { get; init; } = 24 * 24;

    // Two poses whose costs differ by less than this (squared deviations) explain the matches alike.
    private const double AlikeCost = 4;

    /// <summary>Standard deviation in pixels of where a corner is found at the image's own scale (coarser levels in proportion).</summary>
    public double CornerSigma { get; init; } = 1.5;

    /// <summary>The targets looked for; a slot names one by its index here.</summary>
    public IReadOnlyList<PlanarTarget> Targets => targets;

    /// <summary>Sets the targets to look for: their features are put together for matching.</summary>
    public void SetTargets(IReadOnlyList<PlanarTarget> list)
    {
        targets = list.ToArray();
        var total = 0;
        foreach (var t in targets) total += t.Count;
        descriptors = new Descriptor[total];
        groups = new int[total];
        targetOf = new int[total];
        firstOf = new int[targets.Length];
        int at = 0, groupBase = 0;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            firstOf[i] = at;
            t.Descriptors.CopyTo(descriptors.AsSpan(at));
            var top = 0;
            for (var k = 0; k < t.Count; k++)
            {
                groups[at + k] = groupBase + t.Groups[k];
                targetOf[at + k] = i;
                top = Math.Max(top, t.Groups[k] + 1);
            }
            groupBase += top;
            at += t.Count;
        }
    }

    /// <summary>
    /// Looks for the wanted instances (<paramref name="slots"/>) in a frame's features, writing one
    /// sighting per slot into <paramref name="into"/>; returns how many were seen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Find(FeatureSet frame, FeatureGrid grid, PinholeCamera camera, ReadOnlySpan<PlanarSlot> slots, Span<PlanarSighting> into, ref Rng rng)
    {
        var n = frame.Count;
        Grow(ref used, n);
        used.AsSpan(0, n).Clear();
        var seen = 0;
        var unseen = 0;
        for (var s = 0; s < slots.Length; s++)
        {
            into[s] = default;
            if (slots[s].Previous is { } previous && (uint)slots[s].Target < (uint)targets.Length && Follow(frame, grid, camera, slots[s].Target, previous, ref rng, out var sighting))
            {
                into[s] = sighting;
                seen++;
            }
            else if ((uint)slots[s].Target < (uint)targets.Length) unseen++;
        }
        if (unseen == 0 || descriptors.Length == 0) return seen;

        // Every feature the followed instances left, matched against all the targets at once.
        var pairs = 0;
        var keys = frame.Keypoints;
        var frameDescriptors = frame.Descriptors;
        Grow(ref pairFrame, n);
        Grow(ref pairTarget, n);
        Grow(ref pairFeature, n);
        for (var q = 0; q < n; q++)
        {
            if (used[q] || !matcher.Nearest(frameDescriptors[q], descriptors, groups, out var best, out _)) continue;
            var target = targetOf[best];
            if (!Wanted(slots, into, target)) continue;
            pairFrame[pairs] = q;
            pairTarget[pairs] = target;
            pairFeature[pairs] = best - firstOf[target];
            pairs++;
        }
        for (var s = 0; s < slots.Length; s++)
        {
            if (into[s].Seen || (uint)slots[s].Target >= (uint)targets.Length) continue;
            var target = slots[s].Target;
            var count = 0;
            Grow(ref from, pairs);
            Grow(ref to, pairs);
            Grow(ref pick, pairs);
            for (var p = 0; p < pairs; p++)
            {
                if (pairTarget[p] != target || used[pairFrame[p]]) continue;
                from[count] = targets[target].Points[pairFeature[p]];
                var k = keys[pairFrame[p]];
                to[count] = new Vector2(k.X, k.Y);
                pick[count++] = pairFrame[p];
            }
            if (count < FindInliers) continue;
            if (!Fit(frame, camera, target, count, FindInliers, null, ref rng, out var sighting)) continue;
            into[s] = sighting;
            seen++;
        }
        return seen;
    }

    private static bool Wanted(ReadOnlySpan<PlanarSlot> slots, Span<PlanarSighting> into, int target)
    {
        for (var s = 0; s < slots.Length; s++)
            if (slots[s].Target == target && !into[s].Seen) return true;
        return false;
    }

    // Looks for a target's features near where the homography of the frame before puts them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Follow(FeatureSet frame, FeatureGrid grid, PinholeCamera camera, int target, Homography previous, ref Rng rng, out PlanarSighting sighting)
    {
        sighting = default;
        var t = targets[target];
        var keys = frame.Keypoints;
        var frameDescriptors = frame.Descriptors;
        Grow(ref from, t.Count);
        Grow(ref to, t.Count);
        Grow(ref pick, t.Count);
        var count = 0;
        for (var j = 0; j < t.Count; j++)
        {
            if (!previous.TryMap(t.Points[j], out var expected) || !camera.Contains(expected, -FollowRadius)) continue;
            var found = grid.Near(expected.X, expected.Y, FollowRadius, 0, int.MaxValue, near);
            var free = 0;
            for (var c = 0; c < found; c++)
                if (!used[near[c]]) near[free++] = near[c];
            if (free == 0) continue;
            for (var c = 0; c < free; c++) candidate[c] = frameDescriptors[near[c]];
            if (!followMatcher.Nearest(t.Descriptors[j], candidate.AsSpan(0, free), out var best, out _)) continue;
            from[count] = t.Points[j];
            var k = keys[near[best]];
            to[count] = new Vector2(k.X, k.Y);
            pick[count++] = near[best];
        }
        // The pose the instance had, seen from where the camera stands now: what its homography was made from.
        CameraPose? predicted = PlanarPose.FromHomography(previous, camera, out var before) ? before : null;
        return count >= KeepInliers && Fit(frame, camera, target, count, KeepInliers, predicted, ref rng, out sighting);
    }

    // RANSAC over the first `count` correspondences (from, to, pick), then the checks that it is a picture seen from its front.
    private bool Fit(FeatureSet frame, PinholeCamera camera, int target, int count, int minInliers, CameraPose? predicted, ref Rng rng, out PlanarSighting sighting)
    {
        sighting = default;
        if (!ransac.Estimate(from.AsSpan(0, count), to.AsSpan(0, count), InlierPixels, minInliers, ref rng, out var h)) return false;
        var t = targets[target];
        if (!FrontView(h, t)) return false;
        if (!PlanarPose.FromHomography(h, camera, out var pose)) return false;
        // The camera stands in front of the picture, within the angle of its normal.
        var distance = pose.Position.Length;
        if (!(pose.Position.Z > 0) || pose.Position.Z < distance * Math.Cos(MaxViewAngle * Math.PI / 180)) return false;

        var inliers = ransac.Inliers;
        var m = inliers.Length;
        Grow(ref world, m);
        Grow(ref pixels, m);
        Grow(ref sigmas, m);
        var keys = frame.Keypoints;
        for (var i = 0; i < m; i++)
        {
            var c = inliers[i];
            world[i] = new Vec3(from[c].X, from[c].Y, 0);
            pixels[i] = to[c];
            sigmas[i] = (float)(CornerSigma * Images.ImagePyramid.ScaleOf(keys[pick[c]].Level));
        }
        // A picture small or far in the image looks almost the same tilted either way about the line
        // of sight, and the decomposition lands on either: both are refined, and the one that explains
        // the matches better is taken; where they explain them alike, the one nearer the pose the
        // instance had a frame before (so a followed picture does not flip from frame to frame). A
        // followed instance is refined from that pose, which motion tracking keeps closer than a
        // decomposition of few matches.
        var (first, firstInliers, firstCost) = Refined(camera, m, predicted ?? pose);
        var (twin, twinInliers, twinCost) = Refined(camera, m, PlanarPose.Twin(first));
        // A rigid camera must explain the matches the homography took: chance matches bend it.
        var firstHolds = firstInliers >= minInliers && InFront(first);
        var twinHolds = twinInliers >= minInliers && InFront(twin);
        if (!firstHolds && !twinHolds) return false;
        bool? twinNearer = predicted is { } p ? Quat.AngleBetween(twin.Rotation, p.Rotation) < Quat.AngleBetween(first.Rotation, p.Rotation) : null;
        var takeTwin = !firstHolds || (twinHolds && Prefer(twinCost, firstCost, twinNearer));
        pose = takeTwin ? twin : first;
        var inlierCount = takeTwin ? twinInliers : firstInliers;
        // Whatever lies inside its rectangle is this instance's: no other may be found there.
        var keys2 = frame.Keypoints;
        for (var q = 0; q < keys2.Length; q++)
            if (!used[q] && Inside(new Vector2(keys2[q].X, keys2[q].Y))) used[q] = true;
        sighting = new PlanarSighting(true, h, pose, inlierCount);
        return true;
    }

    // A pose refined on the first m inliers (world, pixels, sigmas), with how many it explains and its cost.
    private (CameraPose Pose, int Inliers, double Cost) Refined(PinholeCamera camera, int m, CameraPose start)
    {
        var refined = start;
        if (!refiner.Refine(camera, world.AsSpan(0, m), pixels.AsSpan(0, m), sigmas.AsSpan(0, m), ref refined))
        {
            refined = start;
            refiner.CountInliers(camera, world.AsSpan(0, m), pixels.AsSpan(0, m), sigmas.AsSpan(0, m), start);
        }
        return (refined, refiner.InlierCount, refiner.Cost);
    }

    // The camera stands in front of the picture, within the angle of its normal.
    private bool InFront(CameraPose pose) => pose.Position.Z > 0 && pose.Position.Z >= pose.Position.Length * Math.Cos(MaxViewAngle * Math.PI / 180);

    // Whether a pose of this cost is taken over one of that: where the instance's last pose is known
    // and the two explain the matches alike, the nearer one; otherwise the lower.
    private static bool Prefer(double cost, double than, bool? nearer) => nearer is { } n && Math.Abs(cost - than) < AlikeCost ? n : cost < than;

    // Inside the quad FrontView left in `corners` (turning clockwise in the image).
    private bool Inside(Vector2 p)
    {
        for (var i = 0; i < 4; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) & 3];
            if ((double)(b.X - a.X) * (p.Y - a.Y) - (double)(b.Y - a.Y) * (p.X - a.X) > 0) return false;
        }
        return true;
    }

    // The target's rectangle lands in front, convex, turned as a picture seen from its front (its
    // plane's x right and y up land right and up in an image whose y runs down), and big enough.
    private bool FrontView(in Homography h, PlanarTarget t)
    {
        for (var i = 0; i < 4; i++)
            if (!h.TryMap(t.Corner(i), out corners[i])) return false;
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) & 3], c = corners[(i + 2) & 3];
            var turn = (double)(b.X - a.X) * (c.Y - b.Y) - (double)(b.Y - a.Y) * (c.X - b.X);
            // Counter-clockwise on the plane is clockwise in the image (y down): every turn negative.
            if (!(turn < 0)) return false;
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return -area / 2 >= MinArea;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
