using System.Numerics;
using System.Runtime.CompilerServices;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Matching;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Targets;

/// <summary>
/// Finds a solid object in camera images and follows it with a full pose. Seen in the frame
/// before, it is followed: each of its points that faces the camera is looked for near where last
/// frame's pose puts it, and the pose is refined on what is found. Otherwise every feature of the
/// frame is matched against the object's (ratio test between its points), and the pose comes from
/// the matches by two-point RANSAC with the camera's tilt known (objects stand upright, and a phone
/// measures gravity; <see cref="GravityPnp"/>), then refined in all six degrees of freedom
/// (<see cref="PoseRefiner"/>). It counts as seen with enough inliers: <see cref="FindInliers"/> to
/// find it, <see cref="KeepInliers"/> to keep it. Scratch is kept: nothing is allocated once it has
/// grown. Not thread-safe.
/// </summary>
public sealed class ObjectTargetFinder
{
    private readonly DescriptorMatcher matcher;
    private readonly DescriptorMatcher followMatcher;
    private readonly GravityPnp pnp = new();
    private readonly PoseRefiner refiner = new();
    private readonly int[] near = new int[64];
    private ObjectTarget? target;
    private Vec3[] world = new Vec3[512];
    private Vector2[] pixels = new Vector2[512];
    private float[] sigmas = new float[512];

    /// <summary>A finder that matches with these descriptor tests (defaults: at most 64 bits apart, ratio 0.8).</summary>
    public ObjectTargetFinder(int maxDistance = 64, float ratio = 0.8f)
    {
        matcher = new DescriptorMatcher { MaxDistance = maxDistance, Ratio = ratio };
        followMatcher = new DescriptorMatcher { MaxDistance = maxDistance, Ratio = 0.9f };
    }

    /// <summary>Fewest inliers to find the object when it was not seen in the frame before.</summary>
    public int FindInliers { get; init; } = 30;

    /// <summary>Fewest inliers to keep following it.</summary>
    public int KeepInliers { get; init; } = 10;

    /// <summary>How far from last frame's place a followed point is looked for, in pixels.</summary>
    public float FollowRadius { get; init; } = 24f;

    /// <summary>How far from where the followed pose puts it a point is looked for again, in pixels.</summary>
    public float RefineRadius { get; init; } = 8f;

    /// <summary>A point is looked for only when the camera lies within this angle (degrees) of the side it was seen from.</summary>
    public double FacingAngle { get; init; } = 75;

    /// <summary>Standard deviation in pixels of where a corner is found at the image's own scale (coarser levels in proportion).</summary>
    public double CornerSigma { get; init; } = 1.5;

    /// <summary>The object looked for, or null.</summary>
    public ObjectTarget? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>
    /// Looks for the object in a frame's features. <paramref name="tilt"/> is the camera's rotation
    /// in the object's frame with its heading taken out (what gravity tells); <paramref name="previous"/>
    /// the camera's pose in the object's frame when the object was seen in the frame before.
    /// </summary>
    public bool Find(FeatureSet frame, FeatureGrid grid, PinholeCamera camera, Quat tilt, CameraPose? previous, ref Rng rng, out ObjectSighting sighting)
    {
        sighting = default;
        if (target is null || target.Count == 0) return false;
        if (previous is { } before && Follow(frame, grid, camera, before, FollowRadius, out sighting))
        {
            // Once more from the pose just found, nearer: what the first look placed roughly now lands close.
            if (Follow(frame, grid, camera, sighting.Camera, RefineRadius, out var closer) && closer.Inliers >= sighting.Inliers) sighting = closer;
            return true;
        }
        return Search(frame, camera, tilt, ref rng, out sighting);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Follow(FeatureSet frame, FeatureGrid grid, PinholeCamera camera, CameraPose before, float radius, out ObjectSighting sighting)
    {
        sighting = default;
        var t = target!;
        var keys = frame.Keypoints;
        var frameDescriptors = frame.Descriptors;
        Grow(t.PointCount);
        var count = 0;
        var facingCos = Math.Cos(FacingAngle * Math.PI / 180);
        for (var g = 0; g < t.PointCount; g++)
        {
            var p = t.Points[g];
            var toCamera = (before.Position - p).Normalized();
            if (Vec3.Dot(toCamera, t.Facing[g]) < facingCos) continue;
            var inCamera = before.ToCamera(p);
            if (!(inCamera.Z > 0.05)) continue;
            var expected = camera.Project(inCamera);
            if (!camera.Contains(expected)) continue;
            var found = grid.Near(expected.X, expected.Y, radius, 0, int.MaxValue, near);
            if (found == 0) continue;
            // The candidate nearest in descriptor to any of the point's descriptors, if clearly nearer than the next candidate.
            int first = int.MaxValue, second = int.MaxValue, best = -1;
            var own = t.DescriptorsOf(g);
            for (var c = 0; c < found; c++)
            {
                var d = int.MaxValue;
                foreach (var o in own) d = Math.Min(d, Descriptor.Distance(o, frameDescriptors[near[c]]));
                if (d < first) (second, first, best) = (first, d, near[c]);
                else if (d < second) second = d;
            }
            if (best < 0 || first > followMatcher.MaxDistance || (second != int.MaxValue && !(first < followMatcher.Ratio * second))) continue;
            world[count] = p;
            var k = keys[best];
            pixels[count] = new Vector2(k.X, k.Y);
            sigmas[count++] = (float)(CornerSigma * ImagePyramid.ScaleOf(k.Level));
        }
        if (count < KeepInliers) return false;
        var pose = before;
        return RefineAndCount(camera, count, KeepInliers, pose, out sighting);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Search(FeatureSet frame, PinholeCamera camera, Quat tilt, ref Rng rng, out ObjectSighting sighting)
    {
        sighting = default;
        var t = target!;
        var keys = frame.Keypoints;
        var frameDescriptors = frame.Descriptors;
        Grow(frame.Count);
        var count = 0;
        for (var q = 0; q < frame.Count; q++)
        {
            if (!matcher.Nearest(frameDescriptors[q], t.Descriptors, t.Groups, out var best, out _)) continue;
            world[count] = t.Points[t.Groups[best]];
            var k = keys[q];
            pixels[count] = new Vector2(k.X, k.Y);
            sigmas[count++] = (float)(CornerSigma * ImagePyramid.ScaleOf(k.Level));
        }
        if (count < FindInliers) return false;
        if (!pnp.Estimate(camera, world.AsSpan(0, count), pixels.AsSpan(0, count), sigmas.AsSpan(0, count), tilt, FindInliers, ref rng, out var pose)) return false;
        // The refinement starts from RANSAC's inliers alone: most matches of a search are wrong, and
        // even down-weighted they would pull the pose away.
        var m = 0;
        foreach (var i in pnp.Inliers)
        {
            (world[m], pixels[m], sigmas[m]) = (world[i], pixels[i], sigmas[i]);
            m++;
        }
        return RefineAndCount(camera, m, FindInliers, pose, out sighting);
    }

    // Refines a pose on the first `count` correspondences twice (the second time on the first's
    // inliers alone, so a wrong match pulls nothing), and counts what it explains.
    private bool RefineAndCount(PinholeCamera camera, int count, int minInliers, CameraPose pose, out ObjectSighting sighting)
    {
        sighting = default;
        if (!refiner.Refine(camera, world.AsSpan(0, count), pixels.AsSpan(0, count), sigmas.AsSpan(0, count), ref pose)) return false;
        var flags = refiner.InlierFlags;
        var m = 0;
        for (var i = 0; i < count; i++)
        {
            if (!flags[i]) continue;
            (world[m], pixels[m], sigmas[m]) = (world[i], pixels[i], sigmas[i]);
            m++;
        }
        if (m < minInliers) return false;
        if (!refiner.Refine(camera, world.AsSpan(0, m), pixels.AsSpan(0, m), sigmas.AsSpan(0, m), ref pose)) return false;
        if (refiner.InlierCount < minInliers) return false;
        sighting = new ObjectSighting(true, pose, refiner.InlierCount);
        return true;
    }

    private void Grow(int size)
    {
        if (world.Length >= size) return;
        var n = Math.Max(size, world.Length * 2);
        (world, pixels, sigmas) = (new Vec3[n], new Vector2[n], new float[n]);
    }
}
