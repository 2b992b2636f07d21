using System.Numerics;
using System.Runtime.InteropServices;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The descriptors of a map's points (one feature identity per point, in the points' order) and an
/// index from identity to point. A map being built also keeps how sure each point is (the sum of its
/// observations' weights, one over the variance), so each new observation refines its point by a
/// weighted mean: near, precise views count for more than far ones. A feature becomes a point only
/// once its observations pin it down to <see cref="DeviceSensing.MapPointError"/> (a near feature
/// at once, a far one after many views), as a mapper keeps only points it has triangulated well.
/// Beside each point the map keeps where its views put it from where the camera truly was: the
/// map after the service's adjustment, which takes a scan's drift out of a hosted map and leaves
/// its views' noise (see <see cref="Adjusted"/>).
/// </summary>
internal sealed class FeatureMap
{
    private readonly Dictionary<uint, int> index;
    private readonly Dictionary<uint, Pending> pending = new();
    private uint[] ids;
    private float[] weights;
    private Vector3[] adjusted;

    private FeatureMap(uint[] ids, int count)
    {
        this.ids = ids;
        Count = count;
        weights = new float[Math.Max(16, ids.Length)];
        adjusted = new Vector3[weights.Length];
        index = new Dictionary<uint, int>(count);
        // With two points of one identity (a hash collision), the first keeps it.
        for (var i = 0; i < count; i++) index.TryAdd(ids[i], i);
    }

    /// <summary>An empty map to build.</summary>
    public static FeatureMap Empty() => new(new uint[256], 0);

    /// <summary>The descriptors of a loaded map, one per point.</summary>
    public static FeatureMap Of(uint[] descriptors) => new(descriptors, descriptors.Length);

    /// <summary>Number of points with a descriptor.</summary>
    public int Count { get; private set; }

    /// <summary>The descriptors, one per point.</summary>
    public ReadOnlySpan<uint> Ids => ids.AsSpan(0, Count);

    /// <summary>
    /// The points as the map service's adjustment leaves them when the map is hosted: each the
    /// weighted mean of its views placed by the camera's true pose, so the drift the scan's tracking
    /// put into the live map is gone and the views' noise stays. (A hosted map is adjusted as a
    /// whole from all its views; the simulation stands in for that with the truth.)
    /// </summary>
    public ReadOnlySpan<Vector3> Adjusted => adjusted.AsSpan(0, Count);

    /// <summary>The point of a feature identity.</summary>
    public bool TryFind(uint id, out int point) => index.TryGetValue(id, out point);

    /// <summary>
    /// Adds what the camera found, seen from <paramref name="cameraInMap"/>, to the map: a known
    /// feature refines its point, a new one is kept aside until it is pinned down well enough to
    /// become a point (at once when the error of its views is at most <paramref name="pointError"/>).
    /// Returns how many points were added and how many moved.
    /// </summary>
    public (int Added, int Moved) Integrate(ReadOnlySpan<FeatureObservation> found, Pose cameraInMap, Pose trueCameraInMap, MapPointList points, float pointError)
    {
        int added = 0, moved = 0;
        var enough = 1f / (pointError * pointError);
        foreach (var f in found)
        {
            var p = cameraInMap.TransformPoint(f.Measured);
            var q = trueCameraInMap.TransformPoint(f.Measured);
            var w = 1f / MathF.Max(f.Sigma * f.Sigma, 1e-8f);
            if (index.TryGetValue(f.Id, out var i))
            {
                var total = weights[i] + w;
                points.SetAt(i, (points[i] * weights[i] + p * w) / total);
                adjusted[i] = (adjusted[i] * weights[i] + q * w) / total;
                weights[i] = total;
                moved++;
                continue;
            }
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(pending, f.Id, out _);
            waiting.Sum += p * w;
            waiting.TrueSum += q * w;
            waiting.Weight += w;
            if (waiting.Weight < enough) continue;
            var point = waiting.Sum / waiting.Weight;
            var truer = waiting.TrueSum / waiting.Weight;
            var weight = waiting.Weight;
            pending.Remove(f.Id);
            if (Count == ids.Length)
            {
                Array.Resize(ref ids, ids.Length * 2);
                Array.Resize(ref weights, ids.Length);
                Array.Resize(ref adjusted, ids.Length);
            }
            ids[Count] = f.Id;
            weights[Count] = weight;
            adjusted[Count] = truer;
            index.Add(f.Id, Count);
            Count++;
            points.Add(point);
            added++;
        }
        return (added, moved);
    }

    private struct Pending
    {
        public Vector3 Sum;
        public Vector3 TrueSum;
        public float Weight;
    }
}
