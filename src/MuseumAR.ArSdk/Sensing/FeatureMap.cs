using System.Numerics;
using System.Runtime.InteropServices;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The descriptors of a map's points (one feature identity per point, in the points' order) and an
/// index from identity to point. A map being built also keeps each point's views
/// (<see cref="PointViews"/>: each weighed by its error ellipsoid, as a triangulation weighs them),
/// so each new view refines its point: near, precise views count for more than far ones, and a view
/// from another side pins what the first could not. A feature becomes a point only once its views
/// pin it down to <see cref="DeviceSensing.NewPointError"/> (a near feature at once, a far one after
/// several views), as a mapper keeps only points it has triangulated well.
/// Beside each point the map keeps where its views put it from where the camera truly was: the
/// map after the service's adjustment, which takes a scan's drift out of a hosted map and leaves
/// its views' noise (see <see cref="Adjusted"/>).
/// </summary>
internal sealed class FeatureMap
{
    private readonly Dictionary<uint, int> index;
    private readonly Dictionary<uint, Pending> pending = new();
    private uint[] ids;
    private PointViews[] views;
    private PointViews[] trueViews;
    private Vector3[] adjusted;
    private float[]? errors;

    private FeatureMap(uint[] ids, int count, float[]? errors)
    {
        this.ids = ids;
        Count = count;
        // Only a map being built keeps views; a loaded one is matched, never refined.
        views = count == 0 ? new PointViews[Math.Max(16, ids.Length)] : Array.Empty<PointViews>();
        trueViews = count == 0 ? new PointViews[views.Length] : Array.Empty<PointViews>();
        adjusted = new Vector3[Math.Max(16, ids.Length)];
        index = new Dictionary<uint, int>(count);
        this.errors = count == 0 ? new float[views.Length] : errors;
        // With two points of one identity (a hash collision), the first keeps it.
        for (var i = 0; i < count; i++) index.TryAdd(ids[i], i);
    }

    /// <summary>An empty map to build.</summary>
    public static FeatureMap Empty() => new(new uint[256], 0, null);

    /// <summary>The descriptors of a loaded map, one per point, and each point's error when the map holds them.</summary>
    public static FeatureMap Of(uint[] descriptors, float[]? errors = null)
    {
        if (errors is not null && errors.Length != descriptors.Length) throw new ArgumentException($"{descriptors.Length} descriptors need as many point errors, got {errors.Length}", nameof(errors));
        return new(descriptors, descriptors.Length, errors);
    }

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

    /// <summary>Each point's error (deviation of its position, metres) as its views pinned it: a map being built knows them; a loaded one when it was hosted with them, else empty.</summary>
    public ReadOnlySpan<float> Errors => errors is { } e ? e.AsSpan(0, Count) : default;

    /// <summary>The error (deviation, metres) of a point as its views pinned it, or <paramref name="otherwise"/> where the map does not know it.</summary>
    public float ErrorOf(int point, float otherwise) => errors is { } e && point < Count ? e[point] : otherwise;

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
        if (views.Length < Count) throw new InvalidOperationException("a loaded map's points keep no views to refine");
        int added = 0, moved = 0;
        foreach (var f in found)
        {
            if (f.Measured.LengthSquared() < 1e-12f) continue;
            var ray = Vector3.Normalize(f.Measured);
            // The live map sees each view as tracking placed the camera; the adjusted one as the camera was.
            var p = cameraInMap.TransformPoint(f.Measured);
            var q = trueCameraInMap.TransformPoint(f.Measured);
            var rayP = Vector3.Transform(ray, cameraInMap.Rotation);
            var rayQ = Vector3.Transform(ray, trueCameraInMap.Rotation);
            if (index.TryGetValue(f.Id, out var i))
            {
                views[i].Add(p, rayP, f.AlongSigma, f.AcrossSigma);
                trueViews[i].Add(q, rayQ, f.AlongSigma, f.AcrossSigma);
                if (!views[i].Solve(out var refined, out _) || !trueViews[i].Solve(out var refinedTruer, out var refinedError)) continue;
                points.SetAt(i, refined);
                adjusted[i] = refinedTruer;
                errors![i] = refinedError;
                moved++;
                continue;
            }
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(pending, f.Id, out _);
            waiting.Live.Add(p, rayP, f.AlongSigma, f.AcrossSigma);
            waiting.True.Add(q, rayQ, f.AlongSigma, f.AcrossSigma);
            // The device decides by what it knows: its own views.
            if (!waiting.Live.Solve(out var point, out var liveError) || liveError > pointError || !waiting.True.Solve(out var truer, out var error)) continue;
            var kept = waiting;
            pending.Remove(f.Id);
            if (Count == ids.Length)
            {
                Array.Resize(ref ids, ids.Length * 2);
                Array.Resize(ref views, ids.Length);
                Array.Resize(ref trueViews, ids.Length);
                Array.Resize(ref adjusted, ids.Length);
                Array.Resize(ref errors, ids.Length);
            }
            ids[Count] = f.Id;
            views[Count] = kept.Live;
            trueViews[Count] = kept.True;
            adjusted[Count] = truer;
            errors![Count] = error;
            index.Add(f.Id, Count);
            Count++;
            points.Add(point);
            added++;
        }
        return (added, moved);
    }

    private struct Pending
    {
        public PointViews Live;
        public PointViews True;
    }
}
