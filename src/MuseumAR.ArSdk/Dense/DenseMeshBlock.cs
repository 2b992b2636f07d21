using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Dense;

/// <summary>One block of the dense mesh: a scene object with the mesh of the surfaces seen in its part of space, a renderer and a collider.</summary>
public sealed class DenseMeshBlock
{
    internal DenseMeshBlock(SceneObject obj, Mesh mesh, MeshRenderer renderer)
    {
        SceneObject = obj;
        Mesh = mesh;
        Renderer = renderer;
    }

    /// <summary>The block's scene object.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The block's mesh (it grows as more is seen).</summary>
    public Mesh Mesh { get; }

    /// <summary>The block's renderer.</summary>
    public MeshRenderer Renderer { get; }

    internal List<int> Triangles { get; } = new();

    internal bool Dirty { get; set; }
}
