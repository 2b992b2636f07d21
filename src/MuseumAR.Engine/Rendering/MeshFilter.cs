using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, or null for none.</summary>
    public Mesh? Mesh;
}
