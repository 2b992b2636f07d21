using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Physics;

/// <summary>The triangles of a mesh, static, in the object's local coordinates.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles collide.</summary>
    public Mesh? Mesh;
}
