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
/// Every view is placed by the pose motion tracking estimated, so a map carries the drift of its
/// scan (what tracking against the map while building did not hold), as a phone's does.
/// </summary>
internal sealed class FeatureMap
{
    private readonly Dictionary<uint, int> index;
    private readonly Dictionary<uint, (PointViews Views, long Cell)> pending = new();
    private uint[] ids;
    private PointViews[] views;
    private long[] viewCells;
    private float[]? errors;
    private Dictionary<long, List<int>>? near;
    private int nearCount = -1;

    private FeatureMap(uint[] ids, int count, float[]? errors)
    {
        this.ids = ids;
        Count = count;
        // Only a map being built keeps views; a loaded one is matched, never refined.
        views = count == 0 ? new PointViews[Math.Max(16, ids.Length)] : Array.Empty<PointViews>();
        viewCells = new long[views.Length];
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
    public (int Added, int Moved) Integrate(ReadOnlySpan<FeatureObservation> found, Pose cameraInMap, MapPointList points, float pointError, float viewpointCell = 0)
    {
        if (views.Length < Count) throw new InvalidOperationException("a loaded map's points keep no views to refine");
        int added = 0, moved = 0;
        // Views of a feature from about one place share their distance error: only the first counts.
        var cell = viewpointCell > 0 ? Cell(cameraInMap.Position / viewpointCell * 0.5f) + 1 : 0;
        foreach (var f in found)
        {
            if (f.Measured.LengthSquared() < 1e-12f) continue;
            var ray = Vector3.Normalize(f.Measured);
            // Each view as tracking placed the camera.
            var p = cameraInMap.TransformPoint(f.Measured);
            var rayP = Vector3.Transform(ray, cameraInMap.Rotation);
            if (index.TryGetValue(f.Id, out var i))
            {
                if (cell != 0 && viewCells[i] == cell) continue;
                viewCells[i] = cell;
                views[i].Add(p, rayP, f.AlongSigma, f.AcrossSigma);
                if (!views[i].Solve(out var refined, out var refinedError)) continue;
                points.SetAt(i, refined);
                errors![i] = refinedError;
                moved++;
                continue;
            }
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(pending, f.Id, out var known);
            if (known && cell != 0 && waiting.Cell == cell) continue;
            waiting.Cell = cell;
            waiting.Views.Add(p, rayP, f.AlongSigma, f.AcrossSigma);
            if (!waiting.Views.Solve(out var point, out var error) || error > pointError) continue;
            var kept = waiting.Views;
            var keptCell = waiting.Cell;
            pending.Remove(f.Id);
            if (Count == ids.Length)
            {
                Array.Resize(ref ids, ids.Length * 2);
                Array.Resize(ref views, ids.Length);
                Array.Resize(ref viewCells, ids.Length);
                Array.Resize(ref errors, ids.Length);
            }
            ids[Count] = f.Id;
            views[Count] = kept;
            viewCells[Count] = keptCell;
            errors![Count] = error;
            index.Add(f.Id, Count);
            Count++;
            points.Add(point);
            added++;
        }
        return (added, moved);
    }

    /// <summary>
    /// A point near point <paramref name="of"/> (within half a metre, another than it) drawn at
    /// random, or −1 when it has none: what a descriptor mistakes for it is a corner that looks
    /// like it — the next of a repeated pattern, the same corner of the frame beside it.
    /// </summary>
    public int LookAlike(int of, ReadOnlySpan<Vector3> points, Random random)
    {
        if (near is null || nearCount != points.Length) IndexNear(points);
        // Up to a few tries among the points of the cell and its neighbours' ring.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var (x, y, z) = CellOf(points[of]);
            var key = Key(x + random.Next(3) - 1, y + random.Next(3) - 1, z + random.Next(3) - 1);
            if (!near!.TryGetValue(key, out var candidates) || candidates.Count == 0) continue;
            var j = candidates[random.Next(candidates.Count)];
            if (j != of && Vector3.DistanceSquared(points[j], points[of]) <= 0.25f) return j;
        }
        return -1;
    }

    private void IndexNear(ReadOnlySpan<Vector3> points)
    {
        near = new Dictionary<long, List<int>>();
        for (var i = 0; i < points.Length; i++)
        {
            var key = Cell(points[i]);
            if (!near.TryGetValue(key, out var list)) near[key] = list = new List<int>();
            list.Add(i);
        }
        nearCount = points.Length;
    }

    private static (int X, int Y, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / 0.5f), (int)MathF.Floor(p.Y / 0.5f), (int)MathF.Floor(p.Z / 0.5f));

    private static long Cell(in Vector3 p)
    {
        var (x, y, z) = CellOf(p);
        return Key(x, y, z);
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
