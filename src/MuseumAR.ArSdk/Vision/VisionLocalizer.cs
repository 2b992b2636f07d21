using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Matching;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// Localization against a map from one frame's features. <see cref="Attempt"/> knows nothing of
/// where the camera is: every descriptor of the frame is matched against the map's (nearest and
/// second nearest, Lowe's ratio test), the pose comes from the matches by RANSAC over pairs with the
/// tilt tracking measured (<see cref="GravityPnp"/>: a session and a map are both gravity-aligned,
/// so heading and position are left), and then the map's points that may show from there are looked
/// for where that pose puts them, which finds the matches the ratio test dropped, and the pose is
/// refined on them all. <see cref="Follow"/> does the second half only, from a pose already known:
/// how a held map is kept each frame. Not thread-safe; a localizer per thread.
/// </summary>
internal sealed class VisionLocalizer
{
    private readonly VisionSensing sensing;
    private readonly DescriptorMatcher matcher;
    private readonly GravityPnp pnp;
    private Rng rng;
    private Vec3[] world = new Vec3[512];
    private Vector2[] pixels = new Vector2[512];
    private float[] sigmas = new float[512];
    private int[] keypoint = new int[512];
    private int[] bestOf = new int[1024];
    private int[] bestDistance = new int[1024];
    private readonly int[] near = new int[64];
    private double focal = 500;

    public VisionLocalizer(VisionSensing sensing, int seed)
    {
        this.sensing = sensing;
        matcher = new DescriptorMatcher { MaxDistance = sensing.MaxMatchDistance, Ratio = sensing.MatchRatio };
        pnp = new GravityPnp { MinIterations = 40, MaxIterations = 400 };
        rng = new Rng((ulong)(uint)seed * 0x2545F4914F6CDD1DUL + 3);
    }

    /// <summary>
    /// Localizes a frame's features, seen by a camera tracked at <paramref name="cameraInSession"/>,
    /// against a map's points (in the map's frame) and their features.
    /// </summary>
    public VisionMatch Attempt(FeatureSet features, FeatureGrid grid, PinholeCamera camera, CameraPose cameraInSession, ReadOnlySpan<Vector3> mapPoints, VisionMap map)
    {
        var points = Math.Min(mapPoints.Length, map.Count);
        focal = camera.Fx;
        if (points == 0 || features.Count == 0) return VisionMatch.None(0);
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        var train = map.Descriptors.AsSpan(0, points);
        var n = 0;
        for (var q = 0; q < features.Count; q++)
        {
            if (!matcher.Nearest(descriptors[q], train, out var m, out _)) continue;
            Add(ref n, q, Vec3.From(mapPoints[m]), keys[q], map.Errors[m], 3);
        }
        var tilt = cameraInSession.Rotation;
        if (!pnp.Estimate(camera, world.AsSpan(0, n), pixels.AsSpan(0, n), sigmas.AsSpan(0, n), tilt, sensing.MinInliers, ref rng, out var found))
            return VisionMatch.None(n);
        return Follow(features, grid, camera, cameraInSession, found, mapPoints, map);
    }

    /// <summary>Finds the map's points where a camera at <paramref name="cameraInMap"/> sees them, and refines that pose on them.</summary>
    public VisionMatch Follow(FeatureSet features, FeatureGrid grid, PinholeCamera camera, CameraPose cameraInSession, CameraPose cameraInMap, ReadOnlySpan<Vector3> mapPoints, VisionMap map)
    {
        focal = camera.Fx;
        var n = Project(features, grid, camera, cameraInMap, mapPoints, map);
        var tilt = cameraInSession.Rotation;
        if (!pnp.Refine(camera, world.AsSpan(0, n), pixels.AsSpan(0, n), sigmas.AsSpan(0, n), tilt, cameraInMap, sensing.MinInliers, out var pose))
            return VisionMatch.None(n) with { Inliers = pnp.InlierCount };
        var inliers = pnp.InlierCount;
        if (inliers < sensing.MinInlierRatio * n) return VisionMatch.None(n) with { Inliers = inliers };
        // The inliers must spread over the view: a cluster in one corner fixes the pose poorly.
        if (!Spread(pnp.Inliers, camera)) return VisionMatch.None(n) with { Inliers = inliers };
        return new VisionMatch(true, pose, n, inliers, pnp.Sigma.Position, pnp.Sigma.Heading * 180 / Math.PI);
    }

    // Each map point that may show, projected; the frame's corner nearest it in descriptor, near where it lands.
    private int Project(FeatureSet features, FeatureGrid grid, PinholeCamera camera, CameraPose cameraInMap, ReadOnlySpan<Vector3> mapPoints, VisionMap map)
    {
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        if (bestOf.Length < features.Count) (bestOf, bestDistance) = (new int[features.Count], new int[features.Count]);
        bestOf.AsSpan(0, features.Count).Fill(-1);
        bestDistance.AsSpan(0, features.Count).Fill(int.MaxValue);
        var rt = cameraInMap.Rotation.Conjugate.ToMatrix();
        var c = cameraInMap.Position;
        var points = Math.Min(mapPoints.Length, map.Count);
        for (var i = 0; i < points; i++)
        {
            var x = Vec3.From(mapPoints[i]);
            var p = rt * (x - c);
            if (p.Z < 0.1) continue;
            var px = camera.Project(p);
            if (!camera.Contains(px, 8) || !map.MayShow(i, x, c)) continue;
            var found = grid.Near(px.X, px.Y, 10, 0, 16, near);
            int best = -1, first = int.MaxValue, second = int.MaxValue;
            for (var k = 0; k < found; k++)
            {
                var h = Descriptor.Distance(map.Descriptors[i], descriptors[near[k]]);
                if (h < first) (second, first, best) = (first, h, near[k]);
                else if (h < second) second = h;
            }
            if (best < 0 || first > sensing.MaxMatchDistance || (second != int.MaxValue && first >= sensing.MatchRatio * second)) continue;
            if (first >= bestDistance[best]) continue;
            bestOf[best] = i;
            bestDistance[best] = first;
        }
        var n = 0;
        for (var k = 0; k < features.Count; k++)
        {
            var i = bestOf[k];
            if (i < 0) continue;
            Add(ref n, k, Vec3.From(mapPoints[i]), keys[k], map.Errors[i], (Vec3.From(mapPoints[i]) - c).Length);
        }
        return n;
    }

    private void Add(ref int n, int k, Vec3 point, in Keypoint key, float pointError, double distance)
    {
        if (n == world.Length)
        {
            Array.Resize(ref world, 2 * n);
            Array.Resize(ref pixels, 2 * n);
            Array.Resize(ref sigmas, 2 * n);
            Array.Resize(ref keypoint, 2 * n);
        }
        var s = sensing.CornerSigma * MuseumAR.Vision.Images.ImagePyramid.ScaleOf(key.Level);
        // A point the map knows poorly counts for less: its error, as pixels at its distance.
        var spread = focal * pointError / Math.Max(distance, 0.3);
        world[n] = point;
        pixels[n] = new Vector2(key.X, key.Y);
        sigmas[n] = (float)Math.Sqrt(s * s + spread * spread);
        keypoint[n] = k;
        n++;
    }

    private bool Spread(ReadOnlySpan<int> inliers, PinholeCamera camera)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var i in inliers)
        {
            var p = pixels[i];
            (minX, maxX, minY, maxY) = (Math.Min(minX, p.X), Math.Max(maxX, p.X), Math.Min(minY, p.Y), Math.Max(maxY, p.Y));
        }
        return maxX - minX >= 0.15f * camera.Width && maxY - minY >= 0.1f * camera.Height;
    }
}
