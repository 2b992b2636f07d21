using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Matching;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// Finds a target's picture in a camera image and where the camera is from it: the image's
/// descriptors are matched against the picture's (ratio test), the homography from the target's
/// plane to the image is found among the matches by RANSAC, the camera's pose follows from it
/// (<see cref="PlanarPose"/>) and is refined on the inliers. <see cref="Follow"/> looks for the
/// picture's features only where a pose already known puts them, frame after frame. Not
/// thread-safe; one matcher per thread. Nothing is allocated once its buffers have grown.
/// </summary>
public sealed class TargetMatcher
{
    private readonly DescriptorMatcher matcher;
    private readonly HomographyRansac ransac = new();
    private readonly PoseRefiner refiner = new();
    private Rng rng;
    private FeatureMatch[] matches = new FeatureMatch[512];
    private Vector2[] from = new Vector2[512];
    private Vector2[] to = new Vector2[512];
    private Vec3[] world = new Vec3[512];
    private Vector2[] pixels = new Vector2[512];
    private float[] sigmas = new float[512];
    private int[] bestOf = new int[1024];
    private int[] bestDistance = new int[1024];
    private readonly int[] near = new int[64];

    /// <summary>A matcher with a seed for its RANSAC draws.</summary>
    public TargetMatcher(int seed, int maxDistance = 64, float ratio = 0.8f)
    {
        matcher = new DescriptorMatcher { MaxDistance = maxDistance, Ratio = ratio };
        rng = new Rng((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 11);
    }

    /// <summary>Fewest inliers of a sighting.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>
    /// Looks for a target in an image's features seen through a camera; the sighting (the
    /// homography from the target's plane in metres to the image, the camera's pose in the target's
    /// frame: x right, y down, z into the picture) or null when the picture is not there.
    /// </summary>
    public TargetSighting? Find(FeatureSet image, PinholeCamera camera, TargetPicture target)
    {
        var n = matcher.Match(image.Descriptors, target.Features.Descriptors, ref matches);
        if (n < MinInliers) return null;
        Ensure(n);
        var keys = image.Keypoints;
        var places = target.PlacesArray;
        for (var i = 0; i < n; i++)
        {
            from[i] = places[matches[i].Train];
            var k = keys[matches[i].Query];
            to[i] = new Vector2(k.X, k.Y);
        }
        if (!ransac.Estimate(from.AsSpan(0, n), to.AsSpan(0, n), 4f, MinInliers, ref rng, out var h)) return null;
        if (!PlanarPose.FromHomography(h, camera, out var pose)) return null;
        var m = 0;
        foreach (var i in ransac.Inliers)
        {
            var k = keys[matches[i].Query];
            world[m] = new Vec3(from[i].X, from[i].Y, 0);
            pixels[m] = to[i];
            sigmas[m++] = (float)(1.5 * MuseumAR.Vision.Images.ImagePyramid.ScaleOf(k.Level));
        }
        return Refine(camera, m, pose, h);
    }

    /// <summary>Looks for the target's features where a camera at <paramref name="cameraInTarget"/> sees them; the sighting, or null when too few are there.</summary>
    public TargetSighting? Follow(FeatureSet image, FeatureGrid grid, PinholeCamera camera, TargetPicture target, CameraPose cameraInTarget)
    {
        var keys = image.Keypoints;
        var descriptors = image.Descriptors;
        var targetDescriptors = target.Features.Descriptors;
        var places = target.PlacesArray;
        if (bestOf.Length < image.Count) (bestOf, bestDistance) = (new int[image.Count], new int[image.Count]);
        bestOf.AsSpan(0, image.Count).Fill(-1);
        bestDistance.AsSpan(0, image.Count).Fill(int.MaxValue);
        var rt = cameraInTarget.Rotation.Conjugate.ToMatrix();
        for (var i = 0; i < places.Length; i++)
        {
            var p = rt * (new Vec3(places[i].X, places[i].Y, 0) - cameraInTarget.Position);
            if (p.Z < 0.05) continue;
            var px = camera.Project(p);
            if (!camera.Contains(px, 4)) continue;
            var found = grid.Near(px.X, px.Y, 12, 0, 16, near);
            int best = -1, first = int.MaxValue, second = int.MaxValue;
            for (var c = 0; c < found; c++)
            {
                var d = Descriptor.Distance(targetDescriptors[i], descriptors[near[c]]);
                if (d < first) (second, first, best) = (first, d, near[c]);
                else if (d < second) second = d;
            }
            if (best < 0 || first > 50 || (second != int.MaxValue && first >= 0.8f * second) || first >= bestDistance[best]) continue;
            bestOf[best] = i;
            bestDistance[best] = first;
        }
        var m = 0;
        for (var k = 0; k < image.Count; k++)
        {
            if (bestOf[k] < 0) continue;
            Ensure(m + 1);
            var place = places[bestOf[k]];
            world[m] = new Vec3(place.X, place.Y, 0);
            pixels[m] = new Vector2(keys[k].X, keys[k].Y);
            sigmas[m++] = (float)(1.5 * MuseumAR.Vision.Images.ImagePyramid.ScaleOf(keys[k].Level));
        }
        if (m < MinInliers) return null;
        return Refine(camera, m, cameraInTarget, null);
    }

    private TargetSighting? Refine(PinholeCamera camera, int m, CameraPose start, Homography? h)
    {
        var pose = start;
        if (!refiner.Refine(camera, world.AsSpan(0, m), pixels.AsSpan(0, m), sigmas.AsSpan(0, m), ref pose)) return null;
        var inliers = refiner.InlierCount;
        if (inliers < MinInliers) return null;
        // The camera stands in front of the picture.
        if (!(pose.Position.Z < -0.05)) return null;
        return new TargetSighting(pose, inliers, m, h);
    }

    private void Ensure(int n)
    {
        if (from.Length >= n) return;
        var size = Math.Max(n, 2 * from.Length);
        Array.Resize(ref from, size);
        Array.Resize(ref to, size);
        Array.Resize(ref world, size);
        Array.Resize(ref pixels, size);
        Array.Resize(ref sigmas, size);
    }
}
