using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The simulated place the SDK senses: the museum hall as triangles in the hall's own frame, with a
/// ray-cast tree. Only the SDK and scripts read it; the app learns of it only through what the SDK
/// reports. The layout is built by <see cref="HallLayout"/>; one shared instance, as it never changes.
/// </summary>
public sealed class Hall
{
    private static readonly Lazy<Hall> Shared = new(HallLayout.Build);

    private readonly TriangleBvh bvh;

    internal Hall(Vector3[] a, Vector3[] b, Vector3[] c, int[] surfaceOf, IReadOnlyList<HallSurface> surfaces,
        IReadOnlyList<Painting> paintings, IReadOnlyList<HallObstacle> obstacles)
    {
        A = a;
        B = b;
        C = c;
        SurfaceOf = surfaceOf;
        Surfaces = surfaces;
        Paintings = paintings;
        Obstacles = obstacles;
        Normals = new Vector3[a.Length];
        for (var i = 0; i < a.Length; i++) Normals[i] = Vector3.Normalize(Vector3.Cross(b[i] - a[i], c[i] - a[i]));
        bvh = new TriangleBvh(a, b, c);
    }

    /// <summary>The hall (built on first use).</summary>
    public static Hall Instance => Shared.Value;

    /// <summary>First corners of the triangles.</summary>
    public Vector3[] A { get; }

    /// <summary>Second corners of the triangles.</summary>
    public Vector3[] B { get; }

    /// <summary>Third corners of the triangles.</summary>
    public Vector3[] C { get; }

    /// <summary>Unit normals of the triangles, pointing to the side a visitor sees.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Index into <see cref="Surfaces"/> of each triangle.</summary>
    public int[] SurfaceOf { get; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => A.Length;

    /// <summary>The named surfaces, each a run of triangles.</summary>
    public IReadOnlyList<HallSurface> Surfaces { get; }

    /// <summary>The four paintings P1..P4.</summary>
    public IReadOnlyList<Painting> Paintings { get; }

    /// <summary>What stops a walking visitor besides the walls: the plinths with their sculptures.</summary>
    public IReadOnlyList<HallObstacle> Obstacles { get; }

    /// <summary>Floor extent on x: the walls stand at ±<see cref="HalfWidth"/>.</summary>
    public float HalfWidth => HallLayout.HalfWidth;

    /// <summary>Floor extent on z: the walls stand at ±<see cref="HalfDepth"/>.</summary>
    public float HalfDepth => HallLayout.HalfDepth;

    /// <summary>Height of the walls (the ceiling).</summary>
    public float WallHeight => HallLayout.WallHeight;

    /// <summary>The painting of a name, or null.</summary>
    public Painting? FindPainting(string name)
    {
        foreach (var p in Paintings)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The nearest surface a ray meets within a distance (direction of unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out HallRayHit hit)
    {
        if (!bvh.Raycast(origin, direction, maxDistance, out var t, out var d))
        {
            hit = default;
            return false;
        }
        hit = new HallRayHit(d, origin + direction * d, Normals[t], t, Surfaces[SurfaceOf[t]]);
        return true;
    }

    /// <summary>True when nothing of the hall stands between two points (a little short of the far one, so the surface a point lies on does not hide it).</summary>
    public bool IsVisible(Vector3 from, Vector3 to, float tolerance = 0.02f)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= tolerance) return true;
        return !bvh.Raycast(from, d / length, length - tolerance, out _, out _);
    }

    /// <summary>Distance from a point to the nearest triangle of the hall (for checks; linear in the triangle count).</summary>
    public float DistanceToSurface(Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < A.Length; i++) best = MathF.Min(best, Geometry.PointTriangleDistance(p, A[i], B[i], C[i]));
        return best;
    }
}
