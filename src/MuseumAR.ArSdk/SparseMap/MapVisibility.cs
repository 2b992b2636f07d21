using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// How much of a map the camera sees: a fixed sample of the map's points (drawn from the seed when
/// the map loads) is checked for being in view, in range and not hidden behind the hall's geometry.
/// </summary>
internal sealed class MapVisibility
{
    public const int SampleSize = 256;

    private readonly Vector3[] sample;

    public MapVisibility(ReadOnlySpan<Vector3> points, int seed)
    {
        var n = Math.Min(SampleSize, points.Length);
        sample = new Vector3[n];
        if (n == 0) return;
        var random = new Random(seed);
        if (n == points.Length)
        {
            points.CopyTo(sample);
            return;
        }
        // A partial shuffle picks n distinct points.
        var index = new int[points.Length];
        for (var i = 0; i < index.Length; i++) index[i] = i;
        for (var i = 0; i < n; i++)
        {
            var j = random.Next(i, index.Length);
            (index[i], index[j]) = (index[j], index[i]);
            sample[i] = points[index[i]];
        }
    }

    /// <summary>Points of the sample checked.</summary>
    public int Count => sample.Length;

    /// <summary>The number of sample points the camera sees, with the map's frame placed at <paramref name="mapPose"/> in the hall.</summary>
    public int CountVisible(in Sensor sensor, Pose mapPose, float range)
    {
        var seen = 0;
        foreach (var p in sample)
        {
            var hallPoint = mapPose.TransformPoint(p);
            if (!sensor.InView(hallPoint, range, out _)) continue;
            if (sensor.Hall.IsVisible(sensor.Pose.Position, hallPoint)) seen++;
        }
        return seen;
    }

    /// <summary>True when enough of the map is seen to localize against it.</summary>
    public static bool Enough(int seen, int sampleCount) => seen >= Math.Max(10, (int)(sampleCount * 0.04f));
}
