using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Physics;

/// <summary>The triangles of a mesh, static, in the object's local coordinates; hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles collide.</summary>
    public Mesh? Mesh;

    private Mesh? cachedMesh;
    private int cachedMeshVersion = -1;
    private MeshBvh? bvh;
    private Matrix4x4 toWorld, toLocal, normalToWorld;

    // Triangles in world space, each filled in the first time a ball comes near it after a move
    // (stamp == placement): balls touch a handful of triangles, and a big mesh that moves should
    // not pay for transforming all of them.
    private Vector3[] worldA = Array.Empty<Vector3>(), worldB = Array.Empty<Vector3>(), worldC = Array.Empty<Vector3>();
    private int[] stamps = Array.Empty<int>();
    private int placement;

    internal override bool HasGeometry => bvh is { Tree.Count: > 0 };

    private protected override bool SettingsChanged()
    {
        if (ReferenceEquals(cachedMesh, Mesh) && (Mesh is null || Mesh.Version == cachedMeshVersion)) return false;
        return true;
    }

    private protected override void UpdateWorld(Transform transform)
    {
        cachedMesh = Mesh;
        cachedMeshVersion = Mesh?.Version ?? -1;
        bvh = Mesh is null ? null : MeshBvh.For(Mesh);
        toWorld = transform.LocalToWorldMatrix;
        // A zero scale flattens the mesh to nothing that a ray or a ball could meet.
        if (bvh is null || !Matrix4x4.Invert(toWorld, out toLocal))
        {
            bvh = null;
            worldBounds = Aabb.Empty;
            return;
        }
        normalToWorld = Matrix4x4.Transpose(toLocal);
        worldBounds = bvh.Tree.Bounds.Transformed(toWorld);
        var count = bvh.A.Length;
        if (stamps.Length != count)
        {
            worldA = new Vector3[count];
            worldB = new Vector3[count];
            worldC = new Vector3[count];
            stamps = new int[count];
            placement = 0;
        }
        placement++;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (bvh is null) return false;
        // The ray goes into the mesh's frame unnormalised, so distances along it stay world distances.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        if (!bvh.Raycast(localOrigin, localDirection, maxT, out t, out var triangle)) return false;
        var localNormal = Vector3.Cross(bvh.B[triangle] - bvh.A[triangle], bvh.C[triangle] - bvh.A[triangle]);
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, normalToWorld));
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }

    internal override void GatherParts(in Aabb query, ContactList into)
    {
        if (bvh is null) return;
        var visitor = new GatherVisitor { Into = into, Surface = this };
        bvh.Tree.Overlap(ref visitor, query.Transformed(toLocal));
    }

    internal override bool Nearest(int part, Vector3 point, float reach, Vector3 heading, out Vector3 normal, out float distance, out bool onEdge)
    {
        // The triangle goes to world space (not the point to mesh space) so a non-uniform scale stays exact.
        if (stamps[part] != placement)
        {
            worldA[part] = Vector3.Transform(bvh!.A[part], toWorld);
            worldB[part] = Vector3.Transform(bvh.B[part], toWorld);
            worldC[part] = Vector3.Transform(bvh.C[part], toWorld);
            stamps[part] = placement;
        }
        Vector3 a = worldA[part], b = worldB[part], c = worldC[part];
        var d = point - ShapeQueries.ClosestPointOnTriangle(point, a, b, c, out var onFace);
        var squared = d.LengthSquared();
        normal = default;
        distance = 0;
        onEdge = false;
        if (squared > reach * reach) return false;
        distance = MathF.Sqrt(squared);
        var face = Vector3.Cross(b - a, c - a);
        face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
        if (distance > 1e-7f) normal = d / distance;
        else normal = Vector3.Dot(face, heading) > 0 ? -face : face;
        if (onFace) return true;
        // Straight above an edge (a ball rolling along a grid line) the contact is the triangle's
        // plane all the same: its normal, not one tilted by the little way the point lies beside the
        // edge, so it is the very contact of the triangle the ball is over (and found the same).
        var along = Vector3.Dot(normal, face);
        if (MathF.Abs(along) >= 0.99999f)
        {
            normal = along > 0 ? face : -face;
            distance = MathF.Abs(Vector3.Dot(point - a, face));
            return true;
        }
        onEdge = true;
        return true;
    }

    private struct GatherVisitor : IOverlapLeafVisitor
    {
        public ContactList Into;
        public Collider Surface;

        public void Visit(int item) => Into.Add(Surface, item);
    }
}
