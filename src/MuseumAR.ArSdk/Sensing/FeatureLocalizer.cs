using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// One localization attempt against a map: each feature the camera found is matched to the map's
/// point of the same descriptor, except that a share of the matches go to a wrong point, as real
/// descriptors mismatch (<see cref="DeviceSensing.MismatchRate"/>); then the pose comes from the
/// matches by <see cref="PoseRansac"/>. The features are placed in the session's frame by the pose
/// motion tracking reports, so the pose found takes the session's frame (drift included) onto the map's.
/// </summary>
internal sealed class FeatureLocalizer
{
    private readonly DeviceSensing sensing;
    private readonly Random random;
    private readonly PoseRansac ransac;
    private Vector3[] seen = new Vector3[64];
    private Vector3[] matched = new Vector3[64];
    private float[] along = new float[64];
    private float[] across = new float[64];
    private float[] mapError = new float[64];

    public FeatureLocalizer(DeviceSensing sensing, int seed)
    {
        this.sensing = sensing;
        random = new Random(seed);
        ransac = new PoseRansac(sensing);
    }

    /// <summary>Localizes the features found by a camera at <paramref name="cameraInSession"/> against a map's points and descriptors.</summary>
    public PoseEstimate Attempt(ReadOnlySpan<FeatureObservation> found, Pose cameraInSession, FeatureMap descriptors, ReadOnlySpan<Vector3> mapPoints)
    {
        if (seen.Length < found.Length)
        {
            var size = Math.Max(found.Length, seen.Length * 2);
            seen = new Vector3[size];
            matched = new Vector3[size];
            along = new float[size];
            across = new float[size];
            mapError = new float[size];
        }
        var n = 0;
        var points = Math.Min(mapPoints.Length, descriptors.Count);
        if (points == 0) return PoseEstimate.None(0);
        foreach (var f in found)
        {
            int m;
            if (random.NextDouble() < sensing.MismatchRate) m = random.Next(points);
            else if (!descriptors.TryFind(f.Id, out m) || m >= points) continue;
            seen[n] = cameraInSession.TransformPoint(f.Measured);
            matched[n] = mapPoints[m];
            along[n] = f.AlongSigma;
            across[n] = f.AcrossSigma;
            mapError[n] = descriptors.ErrorOf(m, sensing.MapPointError);
            n++;
        }
        return ransac.Estimate(seen.AsSpan(0, n), matched.AsSpan(0, n), along.AsSpan(0, n), across.AsSpan(0, n), mapError.AsSpan(0, n), cameraInSession.Position, random);
    }
}
