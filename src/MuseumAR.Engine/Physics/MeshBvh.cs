using System.Numerics;
using System.Runtime.CompilerServices;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// The triangles of one version of a mesh with a tree over them, in the mesh's own coordinates.
/// Built once per mesh version and shared by every collider that uses the mesh; immutable once built.
/// </summary>
internal sealed class MeshBvh
{
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Cache = new();

    private MeshBvh(Mesh mesh)
    {
        Version = mesh.Version;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var count = indices.Length / 3;
        A = new Vector3[count];
        B = new Vector3[count];
        C = new Vector3[count];
        var boxes = new Aabb[count];
        for (var t = 0; t < count; t++)
        {
            A[t] = vertices[indices[3 * t]];
            B[t] = vertices[indices[3 * t + 1]];
            C[t] = vertices[indices[3 * t + 2]];
            boxes[t] = Aabb.OfTriangle(A[t], B[t], C[t]);
        }
        Tree.Build(boxes);
    }

    /// <summary>The mesh version the triangles were taken from.</summary>
    public int Version { get; }

    /// <summary>First corners of the triangles.</summary>
    public Vector3[] A { get; }

    /// <summary>Second corners of the triangles.</summary>
    public Vector3[] B { get; }

    /// <summary>Third corners of the triangles.</summary>
    public Vector3[] C { get; }

    /// <summary>The tree over the triangles.</summary>
    public BoundsTree Tree { get; } = new();

    /// <summary>The tree for the mesh's current version, built now if the mesh is new or has changed.</summary>
    public static MeshBvh For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) return bvh;
        bvh = new MeshBvh(mesh);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    /// <summary>Nearest triangle along a ray in mesh coordinates (direction of any length; t in its units).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle)
    {
        var visitor = new RayVisitor(this, origin, direction);
        var limit = maxT;
        var hit = Tree.Raycast(ref visitor, origin, direction, ref limit);
        t = limit;
        triangle = visitor.Triangle;
        return hit;
    }

    private struct RayVisitor : IRayLeafVisitor
    {
        private readonly MeshBvh bvh;
        private readonly Vector3 origin, direction;
        public int Triangle;

        public RayVisitor(MeshBvh bvh, Vector3 origin, Vector3 direction)
        {
            this.bvh = bvh;
            this.origin = origin;
            this.direction = direction;
            Triangle = -1;
        }

        public bool Hit(int item, ref float maxT)
        {
            if (!ShapeQueries.RayTriangle(origin, direction, bvh.A[item], bvh.B[item], bvh.C[item], maxT, out var t)) return false;
            maxT = t;
            Triangle = item;
            return true;
        }
    }
}
