using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Draws what a part of the scene shows through one camera, in the window's order: opaque meshes
/// (nearest first, so hidden pixels are rejected before they are shaded; the depth test makes the
/// order invisible), meshes whose texture has see-through texels (in hierarchy order), point
/// sets, then see-through meshes from the farthest to the nearest without keeping their depth.
/// It collects what to draw itself, composing placements down the hierarchy with
/// <see cref="Affine"/>, and reuses its lists, so a warm drawer allocates nothing.
/// </summary>
public sealed class SceneDrawer
{
    private readonly TextureStore textures;
    private readonly MeshDrawer meshes = new();
    private readonly List<MeshItem> opaque = new(), cutout = new(), seeThrough = new();
    private readonly List<PointsItem> pointSets = new();
    private int order;

    /// <summary>Makes a drawer that takes textures from a store.</summary>
    public SceneDrawer(TextureStore textures) => this.textures = textures;

    /// <summary>Forgets what was collected.</summary>
    public void Clear()
    {
        opaque.Clear();
        cutout.Clear();
        seeThrough.Clear();
        pointSets.Clear();
        order = 0;
    }

    /// <summary>Collects what the active objects under each root draw, the roots placed in the world as they are.</summary>
    public void Collect(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], Affine.Identity);
    }

    /// <summary>Collects what the active objects from <paramref name="root"/> down draw, the root's parent placed at <paramref name="parentPlacement"/>.</summary>
    public void CollectUnder(SceneObject root, in Affine parentPlacement) => Visit(root, parentPlacement);

    /// <summary>Clears the target to a colour and draws what was collected through the projection.</summary>
    public void Draw(RasterTarget target, in CameraProjection view, Color background)
    {
        textures.BeginPass();
        target.Clear(PixelBuffer.Pack(background with { A = 1 }));
        DrawOver(target, view);
    }

    /// <summary>Draws what was collected over what the target holds.</summary>
    public void DrawOver(RasterTarget target, in CameraProjection view)
    {
        var eye = view.Eye;
        SetDistances(opaque, eye, fromBounds: true);
        opaque.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        foreach (var item in opaque) DrawMesh(target, view, item, writeDepth: true);
        foreach (var item in cutout) DrawMesh(target, view, item, writeDepth: true);
        foreach (var points in pointSets) DrawPoints(target, view, points);
        if (seeThrough.Count == 0) return;
        SetDistances(seeThrough, eye, fromBounds: false);
        seeThrough.Sort(static (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order));
        foreach (var item in seeThrough) DrawMesh(target, view, item, writeDepth: false);
    }

    private void Visit(SceneObject obj, in Affine parent)
    {
        if (!obj.ActiveSelf || obj.IsGone) return;
        var t = obj.Transform;
        var placement = parent.Then(Affine.FromTrs(t.LocalPosition, t.LocalRotation, t.LocalScale));
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer renderer when obj.GetComponent<MeshFilter>()?.Mesh is { } mesh && mesh.TriangleCount > 0:
                    Add(renderer, mesh, placement);
                    break;
                case PointCloudRenderer points when points.Count > 0:
                    pointSets.Add(new PointsItem(points, placement));
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject, placement);
    }

    private void Add(MeshRenderer renderer, Mesh mesh, in Affine placement)
    {
        var picture = renderer.Texture?.CurrentTexture is { } t ? textures.Get(t) : null;
        var item = new MeshItem(renderer, mesh, placement, picture, order++);
        if (renderer.Color.A < 0.999f) seeThrough.Add(item);
        else if (picture is { HasAlpha: true }) cutout.Add(item);
        else opaque.Add(item);
    }

    private static void SetDistances(List<MeshItem> items, Vector3 eye, bool fromBounds)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var (min, max) = item.Mesh.Bounds;
            var centre = fromBounds ? item.Placement.Point(new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, (min.Z + max.Z) * 0.5f))
                : new Vector3(item.Placement.Tx, item.Placement.Ty, item.Placement.Tz);
            var d = centre - eye;
            item.Distance = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
            items[i] = item;
        }
    }

    private void DrawMesh(RasterTarget target, in CameraProjection view, in MeshItem item, bool writeDepth)
    {
        var renderer = item.Renderer;
        var style = new RasterMaterial
        {
            Texture = item.Picture,
            Tint = renderer.Color,
            Blend = renderer.Color.A < 0.999f || item.Picture is { HasAlpha: true },
            WriteDepth = writeDepth,
            DoubleSided = renderer.DoubleSided,
        };
        meshes.Draw(target, view, item.Placement, item.Mesh, item.Mesh.Uvs, style, renderer.Lit ? Math.Clamp(renderer.Light, 0f, 1f) : -1f, renderer.Wireframe);
    }

    private static void DrawPoints(RasterTarget target, in CameraProjection view, in PointsItem item)
    {
        var renderer = item.Renderer;
        var toClip = view.WorldToClip.Then(item.Placement);
        var size = Math.Max(1, (int)MathF.Round(renderer.PointSize));
        var colour = PixelBuffer.Pack(renderer.Color with { A = 1 });
        var alpha = Blend.Weight(renderer.Color.A);
        var points = renderer.Points;
        for (var i = 0; i < points.Length; i++)
        {
            var p = toClip.Point(points[i]);
            PointRasterizer.Draw(target, new ClipVertex { X = p.X, Y = p.Y, W = p.Z }, view.Near, view.Far, size, colour, alpha);
        }
    }

    private record struct MeshItem(MeshRenderer Renderer, Mesh Mesh, Affine Placement, SoftwareTexture? Picture, int Order)
    {
        public float Distance;
    }

    private readonly record struct PointsItem(PointCloudRenderer Renderer, Affine Placement);
}
