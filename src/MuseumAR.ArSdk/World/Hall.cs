using System.Numerics;
using MuseumAR.ArSdk.Device;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The simulated place the SDK senses: a hall as triangles in its own frame, with a tree for ray
/// casts, its named surfaces, its paintings, the routes scripts can walk and where a visitor
/// starts. Halls are read from glTF files (<see cref="HallFile"/>) and never change once read. Only
/// the SDK and scripts read it; the app learns of it only through what the SDK reports.
/// </summary>
public sealed class Hall
{
    /// <summary>Lowest eye height above the floor a visitor can take, in metres.</summary>
    public const float MinEyeHeight = 0.3f;

    /// <summary>Highest eye height above the floor a visitor can take, in metres.</summary>
    public const float MaxEyeHeight = 2.5f;

    /// <summary>How close a visitor's head comes to any surface, in metres.</summary>
    public const float BodyRadius = 0.25f;

    private readonly TriangleBvh bvh;
    private readonly Dictionary<string, DeviceRoute> routesByName;

    internal Hall(string name, string source, Vector3[] a, Vector3[] b, Vector3[] c, int[] surfaceOf, IReadOnlyList<HallSurface> surfaces,
        IReadOnlyList<Painting> paintings, IReadOnlyList<DeviceRoute> routes, ViewPose start, (Vector2[] A, Vector2[] B, Vector2[] C)? uvs = null,
        bool testEveryTriangle = false, IReadOnlyList<HallObject>? objects = null)
    {
        Objects = objects ?? [];
        var names = new List<string>();
        foreach (var p in paintings)
            if (!names.Contains(p.TargetName)) names.Add(p.TargetName);
        TargetNames = names;
        UvA = uvs?.A;
        UvB = uvs?.B;
        UvC = uvs?.C;
        Name = name;
        Source = source;
        A = a;
        B = b;
        C = c;
        SurfaceOf = surfaceOf;
        Surfaces = surfaces;
        Paintings = paintings;
        Routes = routes;
        Start = start;
        Normals = new Vector3[a.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < a.Length; i++)
        {
            Normals[i] = Vector3.Normalize(Vector3.Cross(b[i] - a[i], c[i] - a[i]));
            min = Vector3.Min(min, Vector3.Min(a[i], Vector3.Min(b[i], c[i])));
            max = Vector3.Max(max, Vector3.Max(a[i], Vector3.Max(b[i], c[i])));
        }
        Bounds = a.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        bvh = testEveryTriangle ? new TriangleBvh(a, b, c, int.MaxValue) : new TriangleBvh(a, b, c);
        routesByName = new Dictionary<string, DeviceRoute>(StringComparer.Ordinal);
        foreach (var r in routes) routesByName.TryAdd(r.Name, r);
    }

    /// <summary>The same hall with every ray tested against every triangle: the naive way, for comparisons.</summary>
    internal Hall WithoutIndex() => new(Name, Source, A, B, C, SurfaceOf, Surfaces, Paintings, Routes, Start, UvA is null ? null : (UvA, UvB!, UvC!), testEveryTriangle: true, Objects);

    /// <summary>The hall's name (its file's name without the extension).</summary>
    public string Name { get; }

    /// <summary>The full path of the file the hall was read from.</summary>
    public string Source { get; }

    /// <summary>First corners of the triangles.</summary>
    public Vector3[] A { get; }

    /// <summary>Second corners of the triangles.</summary>
    public Vector3[] B { get; }

    /// <summary>Third corners of the triangles.</summary>
    public Vector3[] C { get; }

    /// <summary>Texture coordinates of the triangles' first corners (origin at the image's bottom-left), or null when no surface has a texture.</summary>
    public Vector2[]? UvA { get; }

    /// <summary>Texture coordinates of the second corners, as <see cref="UvA"/>.</summary>
    public Vector2[]? UvB { get; }

    /// <summary>Texture coordinates of the third corners, as <see cref="UvA"/>.</summary>
    public Vector2[]? UvC { get; }

    /// <summary>Unit normals of the triangles (by the winding of their corners).</summary>
    public Vector3[] Normals { get; }

    /// <summary>Index into <see cref="Surfaces"/> of each triangle.</summary>
    public int[] SurfaceOf { get; }

    /// <summary>Triangles of all the hall's surfaces together.</summary>
    public int TriangleCount => A.Length;

    /// <summary>Writes a triangle's corners as the vertices <paramref name="slot"/> × 3 … + 2 of a mesh of unshared corners, with the indices that draw them.</summary>
    internal void WriteCorners(int triangle, Vector3[] vertices, int[] indices, int slot)
    {
        var v = 3 * slot;
        vertices[v] = A[triangle];
        vertices[v + 1] = B[triangle];
        vertices[v + 2] = C[triangle];
        indices[v] = v;
        indices[v + 1] = v + 1;
        indices[v + 2] = v + 2;
    }

    /// <summary>The named surfaces, each a run of triangles.</summary>
    public IReadOnlyList<HallSurface> Surfaces { get; }

    /// <summary>The paintings that are image targets.</summary>
    public IReadOnlyList<Painting> Paintings { get; }

    /// <summary>
    /// The painting an app's image-target scenes look for unless they name one: the painting the
    /// hall's file names (extras "imageTarget"), else its first painting; null in a hall without paintings.
    /// </summary>
    public Painting? ImageTarget
    {
        get
        {
            foreach (var p in Paintings)
                if (p.IsNamedTarget) return p;
            return Paintings.Count > 0 ? Paintings[0] : null;
        }
    }

    /// <summary>
    /// The image targets the paintings show, in file order: a painting's own name, or once for all
    /// the copies of one picture (a painting's <see cref="Painting.TargetName"/>).
    /// </summary>
    public IReadOnlyList<string> TargetNames { get; }

    /// <summary>The objects that are object targets (extras "objectTarget"), in file order.</summary>
    public IReadOnlyList<HallObject> Objects { get; }

    /// <summary>The object the object-tracking scenes look for unless they name one: the file's first object target; null in a hall without one.</summary>
    public HallObject? ObjectTarget => Objects.Count > 0 ? Objects[0] : null;

    /// <summary>The hall's first colouring page (a painting marked "colouring"), or null when it has none.</summary>
    public Painting? ColouringPage => Paintings.FirstOrDefault(p => p.IsColouringPage);

    /// <summary>The routes scripts can follow; one is always `scan`.</summary>
    public IReadOnlyList<DeviceRoute> Routes { get; }

    /// <summary>Where a visitor starts.</summary>
    public ViewPose Start { get; }

    /// <summary>The box around every triangle.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The painting of a name, or null.</summary>
    public Painting? FindPainting(string name)
    {
        foreach (var p in Paintings)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The first painting that shows the image target of a name (the painting of that name, or the first copy of a shared picture), or null.</summary>
    public Painting? FindTarget(string targetName)
    {
        foreach (var p in Paintings)
            if (p.TargetName == targetName) return p;
        return null;
    }

    /// <summary>Every painting that shows the image target of a name, in file order: one, or each copy of a shared picture.</summary>
    public IEnumerable<Painting> PaintingsShowing(string targetName) => Paintings.Where(p => p.TargetName == targetName);

    /// <summary>The object target of a name, or null.</summary>
    public HallObject? FindObject(string name)
    {
        foreach (var o in Objects)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The route of a name, or null.</summary>
    public DeviceRoute? FindRoute(string name) => routesByName.GetValueOrDefault(name);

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
        return !bvh.AnyHit(from, d / length, length - tolerance);
    }

    /// <summary>Distance from a point to the nearest triangle of the hall.</summary>
    public float DistanceToSurface(Vector3 p) => bvh.NearestDistance(p);

    /// <summary>
    /// True when a visitor's eyes can be at a point: the first surface below it is a floor, between
    /// <see cref="MinEyeHeight"/> and <see cref="MaxEyeHeight"/> down, and no surface is nearer than
    /// <see cref="BodyRadius"/> (walls, plinths, benches, a low lintel all keep a visitor off).
    /// </summary>
    public bool IsWalkable(Vector3 p)
    {
        if (!bvh.Raycast(p, -Vector3.UnitY, MaxEyeHeight, out var t, out var depth)) return false;
        if (Surfaces[SurfaceOf[t]].Kind != SurfaceKind.Floor || depth < MinEyeHeight) return false;
        return !bvh.AnyWithin(p, BodyRadius);
    }
}
