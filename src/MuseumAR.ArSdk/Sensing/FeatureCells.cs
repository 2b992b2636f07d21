using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The features a camera can find on the hall: each surface is cut into cells of the hall's frame,
/// and a cell holds a feature or not, by a hash of its identity against its surface's feature rate.
/// This is the look of the place, not a choice of the run: every run and every seed sees the same
/// features, so a map built in one run still matches in the next. A feature's identity stands in
/// for its descriptor; it lies at the cell's centre, moved onto the surface.
/// </summary>
internal static class FeatureCells
{
    /// <summary>The identity of the feature cell of a surface that holds a hall point.</summary>
    public static uint Id(int surface, Vector3 hallPoint, float cellSize)
    {
        var (x, y, z) = Cell(hallPoint, cellSize);
        return Id(surface, x, y, z);
    }

    /// <summary>The identity of a surface's feature cell by the cell's indices on the hall's grid of its size.</summary>
    public static uint Id(int surface, int x, int y, int z)
    {
        unchecked
        {
            var h = (ulong)(uint)surface * 0x9E3779B97F4A7C15UL;
            h = Mix(h ^ (uint)x);
            h = Mix(h ^ ((ulong)(uint)y << 21));
            h = Mix(h ^ ((ulong)(uint)z << 42));
            return (uint)(h ^ (h >> 32));
        }
    }

    /// <summary>True when the cell of an identity holds a feature on a surface whose cells hold one at <paramref name="rate"/>.</summary>
    public static bool HoldsFeature(uint id, float rate)
    {
        if (rate >= 1f) return true;
        var u = (uint)(Mix(id ^ 0x5DEECE66DUL) >> 32);
        return u < rate * 4294967296.0;
    }

    /// <summary>
    /// The look of a feature: its surface kind (plus 1) in the top byte and, below it, 0 for a
    /// feature that looks like nothing else, else its place in the surface's repeated pattern (the
    /// cell's indices modulo <paramref name="period"/>). Whether a feature's look repeats is again the
    /// place's own, by a hash of its identity against <paramref name="repetition"/>. Features of one
    /// repeated look match each other's descriptors as well as their own; 0 is the look of a feature
    /// whose look is not known (a map hosted before looks were kept).
    /// </summary>
    public static uint Look(uint id, SurfaceKind kind, int x, int y, int z, int period, float repetition)
    {
        var family = ((uint)kind + 1) << 24;
        if (period <= 0 || !HoldsFeature(id ^ 0xA5A5A5A5u, repetition)) return family;
        var phase = Id((int)kind, Modulo(x, period), Modulo(y, period), Modulo(z, period));
        return family | (phase & 0xFFFFFF) | 1;
    }

    /// <summary>A number in [0, 1) of a feature's identity, one for each <paramref name="salt"/>: a trait of the feature, the same in every run.</summary>
    public static float Unit(uint id, uint salt) => (uint)(Mix(id ^ ((ulong)salt << 32)) >> 40) / 16777216f;

    /// <summary>True when a look repeats: other features match it as well as its own.</summary>
    public static bool Repeats(uint look) => (look & 0xFFFFFF) != 0;

    /// <summary>The kind of surface a look belongs to, or null when it is not known.</summary>
    public static SurfaceKind? KindOf(uint look) => look == 0 ? null : (SurfaceKind)((look >> 24) - 1);

    private static int Modulo(int a, int m) => ((a % m) + m) % m;

    /// <summary>Where a cell's feature lies: the centre of the cell that holds <paramref name="hit"/>, moved along the normal onto the surface's plane there.</summary>
    public static Vector3 FeaturePoint(Vector3 hit, Vector3 normal, float cellSize)
    {
        var (x, y, z) = Cell(hit, cellSize);
        return FeaturePoint(x, y, z, hit, normal, cellSize);
    }

    /// <summary>Where the feature of a cell (by its indices) lies on a plane through <paramref name="onPlane"/>: its centre moved along the normal onto the plane.</summary>
    public static Vector3 FeaturePoint(int x, int y, int z, Vector3 onPlane, Vector3 normal, float cellSize)
    {
        var centre = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * cellSize;
        return centre - normal * Vector3.Dot(centre - onPlane, normal);
    }

    /// <summary>True when a plane through <paramref name="onPlane"/> passes through a cell (by its indices).</summary>
    public static bool PlaneCrosses(int x, int y, int z, Vector3 onPlane, Vector3 normal, float cellSize)
    {
        var centre = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * cellSize;
        var reach = 0.5f * cellSize * (MathF.Abs(normal.X) + MathF.Abs(normal.Y) + MathF.Abs(normal.Z));
        return MathF.Abs(Vector3.Dot(centre - onPlane, normal)) <= reach;
    }

    /// <summary>The indices of the cell that holds a point on the hall's grid of a cell size.</summary>
    public static (int X, int Y, int Z) Cell(Vector3 p, float size) =>
        ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size), (int)MathF.Floor(p.Z / size));

    // The finaliser of SplitMix64: every input bit moves every output bit.
    private static ulong Mix(ulong h)
    {
        unchecked
        {
            h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
            return h ^ (h >> 31);
        }
    }
}
