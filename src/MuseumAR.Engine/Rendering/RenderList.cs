using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// What a frame draws: the enabled cameras, mesh renderers (with a mesh) and point clouds on active
/// objects, in hierarchy order. Collected again each frame into the same lists, without allocating.
/// </summary>
public sealed class RenderList
{
    /// <summary>The enabled cameras.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>The enabled mesh renderers whose object has a mesh filter with a mesh, and that mesh.</summary>
    public List<(MeshRenderer Renderer, Mesh Mesh)> Meshes { get; } = new();

    /// <summary>The enabled point clouds with at least one point.</summary>
    public List<PointCloudRenderer> PointClouds { get; } = new();

    /// <summary>The camera that draws the screen: the first main camera without a target texture, else the first such camera; null when there is none.</summary>
    public Camera? ScreenCamera { get; private set; }

    /// <summary>Fills the lists from the runtime's scene.</summary>
    public void Collect(EngineRuntime runtime)
    {
        Cameras.Clear();
        Meshes.Clear();
        PointClouds.Clear();
        ScreenCamera = null;
        var top = runtime.TopLevelObjects;
        for (var i = 0; i < top.Count; i++) Visit(top[i]);
        Camera? first = null;
        foreach (var camera in Cameras)
        {
            if (camera.TargetTexture is not null) continue;
            if (camera.IsMain) { ScreenCamera = camera; return; }
            first ??= camera;
        }
        ScreenCamera = first;
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsGone) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Camera camera: Cameras.Add(camera); break;
                case MeshRenderer renderer when obj.GetComponent<MeshFilter>()?.Mesh is { } mesh: Meshes.Add((renderer, mesh)); break;
                case PointCloudRenderer cloud when cloud.Count > 0: PointClouds.Add(cloud); break;
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject);
    }
}
