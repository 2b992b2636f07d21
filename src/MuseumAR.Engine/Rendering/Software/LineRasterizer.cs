using System.Runtime.CompilerServices;
namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Draws lines one pixel wide (a mesh's edges in wireframe), depth-tested against what is drawn,
/// stepping one pixel at a time along the longer axis.
/// </summary>
public static class LineRasterizer
{
    /// <summary>Draws the segment between two clip-space points, cut to the view first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(RasterTarget target, ClipVertex a, ClipVertex b, float near, float far, uint colour, int alpha, bool writeDepth)
    {
        if (!ClipSegment(ref a, ref b, near, far)) return;
        float ax = (a.X / a.W + 1f) * 0.5f * target.Width, ay = (a.Y / a.W + 1f) * 0.5f * target.Height;
        float bx = (b.X / b.W + 1f) * 0.5f * target.Width, by = (b.Y / b.W + 1f) * 0.5f * target.Height;
        float ia = 1f / a.W, ib = 1f / b.W;
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(bx - ax), MathF.Abs(by - ay)));
        if (steps == 0) steps = 1;
        var colourBuffer = target.Colour;
        var depth = target.Depth;
        for (var s = 0; s <= steps; s++)
        {
            var t = (float)s / steps;
            var x = (int)MathF.Floor(ax + (bx - ax) * t);
            var y = (int)MathF.Floor(ay + (by - ay) * t);
            if ((uint)x >= (uint)target.Width || (uint)y >= (uint)target.Height) continue;
            // Lines lie on their surfaces: a hair nearer, so a mesh's own faces do not hide its edges.
            var invW = (ia + (ib - ia) * t) * 1.0005f;
            var i = y * target.Stride + x;
            if (!(invW * TriangleRasterizer.DepthSlack >= depth[i])) continue;
            if (writeDepth) depth[i] = invW;
            colourBuffer[i] = alpha >= 256 ? colour : Blend.Over(colour, colourBuffer[i], alpha);
        }
    }

    // Cuts a segment to the view's planes in clip space; false when nothing of it is in view.
    private static bool ClipSegment(ref ClipVertex a, ref ClipVertex b, float near, float far)
    {
        float t0 = 0, t1 = 1;
        for (var plane = 0; plane < 6; plane++)
        {
            float da = Clipper.Distance(a, plane, near, far), db = Clipper.Distance(b, plane, near, far);
            if (da < 0 && db < 0) return false;
            if (da >= 0 && db >= 0) continue;
            var t = da / (da - db);
            if (da < 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
            if (t0 > t1) return false;
        }
        var from = a;
        if (t0 > 0) a = ClipVertex.Between(from, b, t0);
        if (t1 < 1) b = ClipVertex.Between(from, b, t1);
        return true;
    }

}
