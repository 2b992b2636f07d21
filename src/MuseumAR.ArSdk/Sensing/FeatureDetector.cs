using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Finds the features a camera sees in one frame, as a device would: rays through pixels scattered
/// from the seed meet the hall; where the cell a ray meets holds a feature (see
/// <see cref="FeatureCells"/>), the feature is measured with the camera's noise. Each feature is
/// found at most once a frame. Nothing is allocated once the buffers have grown.
/// </summary>
internal sealed class FeatureDetector
{
    private readonly Random random;
    private readonly DeviceSensing sensing;
    private readonly HashSet<uint> thisFrame = new();
    private FeatureObservation[] found = new FeatureObservation[64];
    private int count;

    public FeatureDetector(int seed, DeviceSensing sensing)
    {
        random = new Random(seed);
        this.sensing = sensing;
    }

    /// <summary>The features found by the last <see cref="Detect"/>.</summary>
    public ReadOnlySpan<FeatureObservation> Found => found.AsSpan(0, count);

    /// <summary>Looks through <paramref name="rays"/> pixels and returns the number of features found within range.</summary>
    public int Detect(in Sensor sensor, int rays, float range)
    {
        count = 0;
        thisFrame.Clear();
        var noise = new FeatureNoise(sensing, sensor.TanHalfFov);
        var camera = sensor.Pose;
        for (var i = 0; i < rays; i++)
        {
            var u = (float)random.NextDouble();
            var v = (float)random.NextDouble();
            if (!sensor.Hall.Raycast(camera.Position, sensor.RayThrough(u, v), range, out var hit)) continue;
            var kind = hit.Surface.Kind;
            var cell = FeatureSampler.CellSize(kind);
            var id = FeatureCells.Id(hit.Surface.Index, hit.Point, cell);
            if (!FeatureCells.HoldsFeature(id, DeviceSensing.FeatureRate(kind)) || !thisFrame.Add(id)) continue;
            var point = FeatureCells.FeaturePoint(hit.Point, hit.Normal, cell);
            var measured = noise.Measure(camera.InverseTransformPoint(point), random, out var sigma);
            if (count == found.Length) Array.Resize(ref found, found.Length * 2);
            found[count++] = new FeatureObservation(id, measured, sigma, point);
        }
        return count;
    }
}
