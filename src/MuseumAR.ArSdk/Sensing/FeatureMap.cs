using System.Numerics;
using System.Runtime.InteropServices;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The descriptors of a map's points (one feature identity per point, in the points' order), their
/// looks (see <see cref="FeatureCells.Look"/>) and where the map's views saw each from
/// (<see cref="PointSight"/>), with indexes from identity to point, from a repeated look to the
/// points that share it, and from a surface kind to its points. A map being built also keeps each
/// point's views (<see cref="PointViews"/>: each weighed by its error ellipsoid, as a triangulation
/// weighs them), so each new view refines its point: near, precise views count for more than far
/// ones, and a view from another side pins what the first could not. A feature becomes a point only
/// once its views pin it down to <see cref="DeviceSensing.NewPointError"/> (a near feature at once,
/// a far one after several views), as a mapper keeps only points it has triangulated well. Views are
/// placed by the pose motion tracking reports at each keyframe, so a map carries the drift of its
/// scan, as a phone's does. A map loaded from a file hosted before looks and sights were kept has
/// neither: its points match from anywhere, as they did then.
/// </summary>
internal sealed class FeatureMap
{
    private readonly Dictionary<uint, int> index;
    private readonly Dictionary<uint, List<int>> byLook = new();
    private readonly Dictionary<int, List<int>> byKind = new();
    private readonly Dictionary<uint, Pending> pending = new();
    private uint[] ids;
    private uint[]? looks;
    private PointSight[]? sights;
    private PointViews[] views;
    private float[]? errors;

    private FeatureMap(uint[] ids, int count, float[]? errors, uint[]? looks, PointSight[]? sights)
    {
        this.ids = ids;
        Count = count;
        // Only a map being built keeps views; a loaded one is matched, never refined.
        views = count == 0 ? new PointViews[Math.Max(16, ids.Length)] : Array.Empty<PointViews>();
        index = new Dictionary<uint, int>(count);
        this.errors = count == 0 ? new float[views.Length] : errors;
        this.looks = count == 0 ? new uint[views.Length] : looks;
        this.sights = count == 0 ? new PointSight[views.Length] : sights;
        // With two points of one identity (a hash collision), the first keeps it.
        for (var i = 0; i < count; i++)
        {
            index.TryAdd(ids[i], i);
            if (looks is not null) IndexLook(i, looks[i]);
        }
    }

    /// <summary>An empty map to build.</summary>
    public static FeatureMap Empty() => new(new uint[256], 0, null, null, null);

    /// <summary>
    /// The descriptors of a loaded map, one per point, and when the map holds them each point's
    /// error, look and sight (the looks and sights only with the errors).
    /// </summary>
    public static FeatureMap Of(uint[] descriptors, float[]? errors = null, uint[]? looks = null, PointSight[]? sights = null)
    {
        if (errors is not null && errors.Length != descriptors.Length) throw new ArgumentException($"{descriptors.Length} descriptors need as many point errors, got {errors.Length}", nameof(errors));
        if (looks is not null && looks.Length != descriptors.Length) throw new ArgumentException($"{descriptors.Length} descriptors need as many looks, got {looks.Length}", nameof(looks));
        if (sights is not null && sights.Length != descriptors.Length) throw new ArgumentException($"{descriptors.Length} descriptors need as many sights, got {sights.Length}", nameof(sights));
        return new(descriptors, descriptors.Length, errors, looks, sights);
    }

    /// <summary>
    /// A map read from a version 3 features file, or null when the file is of a map built from the
    /// camera image: a device map keeps its descriptor in the low half of each point's first word
    /// and its look in the low half of the second, and the rest zero, which no image descriptor is.
    /// </summary>
    public static FeatureMap? FromFile(ImageFeatures file)
    {
        var n = file.Count;
        var words = file.Descriptors;
        var ids = new uint[n];
        var looks = new uint[n];
        var sights = new PointSight[n];
        for (var i = 0; i < n; i++)
        {
            if ((words[4 * i] | words[4 * i + 1]) >> 32 != 0 || (words[4 * i + 2] | words[4 * i + 3]) != 0) return null;
            ids[i] = (uint)words[4 * i];
            looks[i] = (uint)words[4 * i + 1];
            var d = file.Directions;
            sights[i] = new PointSight(new Vector3(d[3 * i], d[3 * i + 1], d[3 * i + 2]), file.Nearest[i], file.Farthest[i]);
        }
        return new(ids, n, file.Errors, looks, sights);
    }

    /// <summary>
    /// The map as a version 3 features file (see <see cref="FromFile"/>), or null for a map that
    /// does not know its points' looks and sights. A sight's mean direction is stored with a length
    /// of at least one half (views spread by at most 60° around it), as the file asks of every
    /// viewing direction.
    /// </summary>
    public ImageFeatures? ToFile()
    {
        if (errors is null || looks is null || sights is null) return null;
        var words = new ulong[4 * Count];
        var directions = new float[3 * Count];
        var nearest = new float[Count];
        var farthest = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            (words[4 * i], words[4 * i + 1]) = (ids[i], looks[i]);
            var mean = sights[i].Mean;
            var length = mean.Length();
            if (length < ShortestDirection) mean = length > 1e-6f ? mean * (ShortestDirection / length) : new Vector3(0, ShortestDirection, 0);
            (directions[3 * i], directions[3 * i + 1], directions[3 * i + 2]) = (mean.X, mean.Y, mean.Z);
            (nearest[i], farthest[i]) = (sights[i].Nearest, sights[i].Farthest);
        }
        return new ImageFeatures(words, errors.AsSpan(0, Count).ToArray(), directions, nearest, farthest);
    }

    /// <summary>Number of points with a descriptor.</summary>
    public int Count { get; private set; }

    /// <summary>The descriptors, one per point.</summary>
    public ReadOnlySpan<uint> Ids => ids.AsSpan(0, Count);

    /// <summary>Each point's error (deviation of its position, metres) as its views pinned it: a map being built knows them; a loaded one when it was hosted with them, else empty.</summary>
    public ReadOnlySpan<float> Errors => errors is { } e ? e.AsSpan(0, Count) : default;

    /// <summary>Each point's look, or empty for a map hosted before looks were kept.</summary>
    public ReadOnlySpan<uint> Looks => looks is { } l ? l.AsSpan(0, Count) : default;

    /// <summary>Where the map's views saw each point from, or empty for a map hosted before sights were kept.</summary>
    public ReadOnlySpan<PointSight> Sights => sights is { } s ? s.AsSpan(0, Count) : default;

    /// <summary>True when the map knows where its views saw its points from.</summary>
    public bool HasSights => sights is not null;

    /// <summary>The error (deviation, metres) of a point as its views pinned it, or <paramref name="otherwise"/> where the map does not know it.</summary>
    public float ErrorOf(int point, float otherwise) => errors is { } e && point < Count ? e[point] : otherwise;

    /// <summary>The sight of a point (only where <see cref="HasSights"/>).</summary>
    public ref readonly PointSight SightOf(int point) => ref sights![point];


    /// <summary>The point of a feature identity.</summary>
    public bool TryFind(uint id, out int point) => index.TryGetValue(id, out point);

    /// <summary>The points of a repeated look (see <see cref="FeatureCells.Repeats"/>), or null when the map holds none.</summary>
    public List<int>? LookAlikes(uint look) => FeatureCells.Repeats(look) && byLook.TryGetValue(look, out var points) ? points : null;

    /// <summary>The points on surfaces of a kind, or null when the map holds none or does not know its points' looks.</summary>
    public List<int>? OfKind(SurfaceKind? kind) => kind is { } k && byKind.TryGetValue((int)k, out var points) ? points : null;

    /// <summary>
    /// Adds a keyframe — what the camera found, seen from <paramref name="cameraInMap"/> (motion
    /// tracking's pose, in the map's frame) — to the map: a known feature refines its point, a new
    /// one is kept aside until its views pin it down well enough to become a point (at once when
    /// their error is at most <paramref name="pointError"/>). Returns how many points were added and
    /// how many moved.
    /// </summary>
    public (int Added, int Moved) Integrate(ReadOnlySpan<FeatureObservation> found, Pose cameraInMap, MapPointList points, float pointError)
    {
        if (views.Length < Count) throw new InvalidOperationException("a loaded map's points keep no views to refine");
        int added = 0, moved = 0;
        foreach (var f in found)
        {
            var distance = f.Measured.Length();
            if (distance < 1e-6f) continue;
            var p = cameraInMap.TransformPoint(f.Measured);
            var ray = Vector3.Transform(f.Measured / distance, cameraInMap.Rotation);
            if (index.TryGetValue(f.Id, out var i))
            {
                // A view that puts a known point far from where its views pinned it is not of it as
                // tracking places it now (a mapper searching by projection would not find it there).
                var gate = 3 * (errors![i] + f.AlongSigma) + ViewGateMargin;
                if (Vector3.DistanceSquared(points[i], p) > gate * gate) continue;
                views[i].Add(p, ray, f.AlongSigma, f.AcrossSigma);
                sights![i].Add(ray, distance);
                if (!views[i].Solve(out var refined, out var refinedError)) continue;
                points.SetAt(i, refined);
                errors![i] = refinedError;
                moved++;
                continue;
            }
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(pending, f.Id, out _);
            waiting.Views.Add(p, ray, f.AlongSigma, f.AcrossSigma);
            waiting.Sight.Add(ray, distance);
            if (!waiting.Views.Solve(out var point, out var error) || error > pointError) continue;
            var kept = waiting;
            pending.Remove(f.Id);
            if (Count == ids.Length)
            {
                Array.Resize(ref ids, ids.Length * 2);
                Array.Resize(ref views, ids.Length);
                Array.Resize(ref errors, ids.Length);
                Array.Resize(ref looks, ids.Length);
                Array.Resize(ref sights, ids.Length);
            }
            ids[Count] = f.Id;
            views[Count] = kept.Views;
            errors![Count] = error;
            looks![Count] = f.Look;
            sights![Count] = kept.Sight;
            index.Add(f.Id, Count);
            IndexLook(Count, f.Look);
            Count++;
            points.Add(point);
            added++;
        }
        return (added, moved);
    }

    // A stored viewing direction's least length: a little over the half the file asks, so rounding keeps it there.
    private const float ShortestDirection = 0.501f;

    // Metres beyond three deviations of a point and of a view at which the view is not taken for the point's.
    private const float ViewGateMargin = 0.3f;

    private void IndexLook(int point, uint look)
    {
        if (FeatureCells.KindOf(look) is not { } kind) return;
        Add(byKind, (int)kind, point);
        if (FeatureCells.Repeats(look)) Add(byLook, look, point);
    }

    private static void Add<TKey>(Dictionary<TKey, List<int>> lists, TKey key, int point) where TKey : notnull
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(lists, key, out _);
        (list ??= new List<int>()).Add(point);
    }

    private struct Pending
    {
        public PointViews Views;
        public PointSight Sight;
    }
}
