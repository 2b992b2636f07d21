using System.Runtime.CompilerServices;
namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Draws points as squares of a size in pixels, centred on where each point lands, depth-tested
/// and keeping their depth, as a graphics card draws plain points.
/// </summary>
public static class PointRasterizer
{
    /// <summary>Draws one point already in clip space (skipped when behind the near plane, beyond the far one or off the target).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(RasterTarget target, in ClipVertex p, float near, float far, int size, uint colour, int alpha)
    {
        if (!(p.W >= near && p.W <= far)) return;
        var invW = 1f / p.W;
        var sx = (p.X * invW + 1f) * 0.5f * target.Width;
        var sy = (p.Y * invW + 1f) * 0.5f * target.Height;
        // The pixels whose centres lie in the square [s − size/2, s + size/2).
        var half = size * 0.5f;
        var fx = MathF.Floor(sx - half + 0.5f);
        var fy = MathF.Floor(sy - half + 0.5f);
        if (!(fx > -size && fy > -size && fx < target.Width && fy < target.Height)) return;
        int x0 = Math.Max(0, (int)fx), y0 = Math.Max(0, (int)fy);
        int x1 = Math.Min(target.Width, (int)fx + size), y1 = Math.Min(target.Height, (int)fy + size);
        var colourBuffer = target.Colour;
        var depth = target.Depth;
        for (var y = y0; y < y1; y++)
        {
            var row = y * target.Stride;
            for (var x = x0; x < x1; x++)
            {
                var i = row + x;
                if (!(invW * TriangleRasterizer.DepthSlack >= depth[i])) continue;
                depth[i] = invW;
                colourBuffer[i] = alpha >= 256 ? colour : Blend.Over(colour, colourBuffer[i], alpha);
            }
        }
    }
}
