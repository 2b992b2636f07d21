using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// A slightly larger copy of the outline's mesh around the selected prop: it takes the mesh of its
/// parent's mesh filter (the one the dragger gives the outline), so the outline reads as a shell
/// around the prop instead of lines fighting with the prop's own surface.
/// </summary>
public sealed class OutlineShell : Component
{
    private MeshFilter? own;

    /// <inheritdoc />
    protected override void OnCreated() => own = GetComponent<MeshFilter>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<MeshFilter>();
        if (own is not null && parent is not null && own.Mesh != parent.Mesh) own.Mesh = parent.Mesh;
    }
}
