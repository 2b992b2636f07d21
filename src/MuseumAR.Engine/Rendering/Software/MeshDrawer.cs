using System.Numerics;
using System.Runtime.CompilerServices;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Draws one mesh on a target: its corners taken to clip space with its placement, lit per corner
/// by <see cref="Lighting"/>, cut to the view, and filled (or, in wireframe, outlined). Its working
/// arrays grow to the largest mesh drawn and are kept, so drawing allocates nothing once warm.
/// </summary>
public sealed class MeshDrawer
{
    private readonly Clipper clipper = new(0.05f, 200f);
    private ClipVertex[] clip = Array.Empty<ClipVertex>();
    private ScreenVertex[] screen = Array.Empty<ScreenVertex>();
    private int[] outcodes = Array.Empty<int>();
    private int[] ready = Array.Empty<int>();
    private int pass;
    private Corners corners;

    /// <summary>
    /// Draws the mesh placed by <paramref name="placement"/> through the projection. <paramref name="uvs"/>
    /// gives its texture coordinates (null: the picture laid over its two widest axes);
    /// <paramref name="light"/> is the surface's share of full light, or a negative number for an
    /// unlit mesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(RasterTarget target, in CameraProjection view, in Affine placement, Mesh mesh, Vector2[]? uvs, in RasterMaterial style, float light, bool wireframe)
    {
        var vertices = mesh.Vertices;
        var count = vertices.Length;
        if (count == 0 || mesh.Indices.Length == 0) return;
        clipper.Near = view.Near;
        clipper.Far = view.Far;
        var toClip = view.WorldToClip.Then(placement);
        if (OutOfView(toClip, mesh.Bounds)) return;
        Grow(count);
        // Where every corner lands first; what a corner carries (texture coordinates, light, its
        // place on the target) only once a triangle in view needs it.
        var all = ~0;
        for (var i = 0; i < count; i++)
        {
            var p = toClip.Point(vertices[i]);
            clip[i] = new ClipVertex { X = p.X, Y = p.Y, W = p.Z };
            var code = clipper.Outcode(clip[i]);
            outcodes[i] = code;
            all &= code;
        }
        if (all != 0) return; // every corner beyond one plane: nothing in view
        if (++pass == int.MaxValue) { Array.Clear(ready); pass = 1; }
        corners = new Corners(mesh, uvs, placement, light, target.Width, target.Height);
        var flip = corners.Flip;

        var indices = mesh.Indices;
        var colour = PixelBuffer.Pack(style.Tint);
        var alpha = Blend.Weight(style.Tint.A);
        for (var t = 0; t < indices.Length; t += 3)
        {
            int i0 = indices[t], i1 = indices[flip ? t + 2 : t + 1], i2 = indices[flip ? t + 1 : t + 2];
            int c0 = outcodes[i0], c1 = outcodes[i1], c2 = outcodes[i2];
            if ((c0 & c1 & c2) != 0) continue;
            Prepare(i0);
            Prepare(i1);
            Prepare(i2);
            if (wireframe)
            {
                Outline(target, view, i0, i1, i2, c0 | c1 | c2, colour, alpha, style);
                continue;
            }
            if ((c0 | c1 | c2) == 0)
            {
                Fill(target, style, screen[i0], screen[i1], screen[i2]);
                continue;
            }
            var polygon = clipper.Clip(clip[i0], clip[i1], clip[i2], c0 | c1 | c2);
            if (polygon.Length < 3) continue;
            var first = Project(polygon[0], target.Width, target.Height);
            var previous = Project(polygon[1], target.Width, target.Height);
            for (var k = 2; k < polygon.Length; k++)
            {
                var next = Project(polygon[k], target.Width, target.Height);
                Fill(target, style, first, previous, next);
                previous = next;
            }
        }
    }

    // A corner's texture coordinates and light, and its place on the target when it lies in view.
    private void Prepare(int i)
    {
        if (ready[i] == pass) return;
        ready[i] = pass;
        ref var v = ref clip[i];
        var c = corners;
        var uv = c.Uvs is { } uvs && i < uvs.Length ? uvs[i] : c.Axes.At(c.Mesh.Vertices[i]);
        v.U = uv.X;
        v.V = uv.Y;
        v.L = 1f;
        if (c.Light >= 0)
        {
            var n = c.Normals.Direction(c.Mesh.Normals[i]);
            var length = MathF.Sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z);
            if (length > 0) n = new Vector3(n.X / length, n.Y / length, n.Z / length);
            if (c.Flip) n = -n;
            v.L = Lighting.Factor(n, c.Light);
        }
        if (outcodes[i] == 0) screen[i] = Project(v, c.Width, c.Height);
    }

    // True when the mesh's box lies wholly beyond one of the view's planes.
    private bool OutOfView(in Affine toClip, (Vector3 Min, Vector3 Max) bounds)
    {
        var all = ~0;
        for (var k = 0; k < 8 && all != 0; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? bounds.Min.X : bounds.Max.X, (k & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (k & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = toClip.Point(corner);
            all &= clipper.Outcode(new ClipVertex { X = p.X, Y = p.Y, W = p.Z });
        }
        return all != 0;
    }

    private void Fill(RasterTarget target, in RasterMaterial style, in ScreenVertex a, in ScreenVertex b, in ScreenVertex c)
    {
        var material = style;
        // A triangle whose corners share one light is lit evenly, without interpolating it.
        if (a.L == b.L && a.L == c.L)
        {
            material.VaryingLight = false;
            material.Light = a.L;
        }
        else material.VaryingLight = true;
        TriangleRasterizer.Draw(target, material, a, b, c);
    }

    private void Outline(RasterTarget target, in CameraProjection view, int i0, int i1, int i2, int outside, uint colour, int alpha, in RasterMaterial style)
    {
        var writeDepth = style.WriteDepth;
        // Only the triangles facing the camera show their edges, as a graphics card culls first.
        if (outside == 0 && !style.DoubleSided)
        {
            ScreenVertex a = screen[i0], b = screen[i1], c = screen[i2];
            if ((long)(b.X - a.X) * (c.Y - a.Y) - (long)(c.X - a.X) * (b.Y - a.Y) <= 0) return;
        }
        LineRasterizer.Draw(target, clip[i0], clip[i1], view.Near, view.Far, colour, alpha, writeDepth);
        LineRasterizer.Draw(target, clip[i1], clip[i2], view.Near, view.Far, colour, alpha, writeDepth);
        LineRasterizer.Draw(target, clip[i2], clip[i0], view.Near, view.Far, colour, alpha, writeDepth);
    }

    /// <summary>A clip-space corner on the target: sixteenths of a pixel, origin bottom-left.</summary>
    public static ScreenVertex Project(in ClipVertex v, int width, int height)
    {
        var invW = 1f / v.W;
        var sx = (v.X * invW + 1f) * 0.5f * width;
        var sy = (v.Y * invW + 1f) * 0.5f * height;
        return new ScreenVertex
        {
            X = Snap(sx, width),
            Y = Snap(sy, height),
            InvW = invW,
            U = v.U,
            V = v.V,
            L = v.L,
            UoW = v.U * invW,
            VoW = v.V * invW,
            LoW = v.L * invW,
        };
    }

    // To sixteenths of a pixel, kept a pixel's width around the target (clipping leaves corners on
    // its edges, give or take the rounding).
    private static int Snap(float s, int size)
    {
        var f = MathF.Floor(s * ScreenVertex.SubPixels + 0.5f);
        var limit = (size + 1) * ScreenVertex.SubPixels;
        return f < -ScreenVertex.SubPixels ? -ScreenVertex.SubPixels : f > limit ? limit : (int)f;
    }

    private void Grow(int count)
    {
        if (clip.Length >= count) return;
        var size = Math.Max(count, clip.Length * 2);
        clip = new ClipVertex[size];
        screen = new ScreenVertex[size];
        outcodes = new int[size];
        ready = new int[size];
    }

    /// <summary>What the corners of the mesh being drawn are made from.</summary>
    private readonly struct Corners(Mesh mesh, Vector2[]? uvs, in Affine placement, float light, int width, int height)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Vector2[]? Uvs = uvs;
        public readonly PictureAxes Axes = uvs is null ? PictureAxes.Of(mesh) : default;
        public readonly Affine Normals = placement.NormalPart();
        public readonly bool Flip = placement.Mirrors;
        public readonly float Light = light;
        public readonly int Width = width, Height = height;
    }
}
