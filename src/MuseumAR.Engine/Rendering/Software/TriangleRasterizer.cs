using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Fills triangles on a target, eight pixels at a time. Coverage is decided on whole numbers (corners
/// in sixteenths of a pixel, a pixel taken when its centre is inside, and on a shared edge by exactly
/// one of the two triangles), so neighbouring triangles leave no gaps and no seams drawn twice.
/// Depth and texture coordinates are interpolated in perspective (linear in one over the distance);
/// textures are sampled bilinearly from the level of detail that fits the triangle.
///
/// Every pixel's value is computed by the same operations whatever the pixel's place in its group
/// of eight, in IEEE single precision without fused multiply-adds, and the groups use the 256-bit
/// vector type on every machine (in software where the processor has no such registers), so the
/// same triangles give the same bytes everywhere.
/// </summary>
public static unsafe class TriangleRasterizer
{
    /// <summary>
    /// How much nearer than what is drawn a pixel must be, as a factor on one over its distance:
    /// a pixel as near or nearer passes, as with a graphics card's "less or equal" test, and one
    /// differing only in the last bits counts as equally near (the window's 24-bit depth cannot tell
    /// them apart), so a surface drawn again over itself (the dense mesh over the floor it was
    /// taken from) shows as it does there.
    /// </summary>
    public const float DepthSlack = 1.000002f;

    // Each lane's place in its group (a constant the compiler folds in).
    private static Vector256<int> Lanes => Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

    /// <summary>Fills one triangle on the target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(RasterTarget target, in RasterMaterial material, ScreenVertex v0, ScreenVertex v1, ScreenVertex v2)
    {
        long area = (long)(v1.X - v0.X) * (v2.Y - v0.Y) - (long)(v2.X - v0.X) * (v1.Y - v0.Y);
        if (area == 0) return;
        if (area < 0)
        {
            if (!material.DoubleSided) return; // seen from behind
            (v1, v2) = (v2, v1);
            area = -area;
        }

        int minX = Math.Min(v0.X, Math.Min(v1.X, v2.X)), maxX = Math.Max(v0.X, Math.Max(v1.X, v2.X));
        int minY = Math.Min(v0.Y, Math.Min(v1.Y, v2.Y)), maxY = Math.Max(v0.Y, Math.Max(v1.Y, v2.Y));
        // Pixels whose centres (16 x + 8) lie within the corners' box.
        int px0 = Math.Max(0, (minX + 7) >> 4), px1 = Math.Min(target.Width - 1, (maxX - 8) >> 4);
        int py0 = Math.Max(0, (minY + 7) >> 4), py1 = Math.Min(target.Height - 1, (maxY - 8) >> 4);
        if (px0 > px1 || py0 > py1) return;

        var setup = new TriangleSetup(v0, v1, v2, area);
        var texture = material.Texture;
        var sampler = texture is null ? default : TextureLevel.For(texture, LevelOf(texture, v0, v1, v2, area));

        fixed (uint* colour = target.Colour)
        fixed (float* depth = target.Depth)
        fixed (uint* texels = texture is null ? null : texture.Level(sampler.Level))
        {
            var shade = new TriangleShade(material, texels, sampler);
            var edges = new TriangleEdges(v0, v1, v2, px0, py0);
            for (var py = py0; py <= py1; py++, edges.NextRow())
            {
                if (!edges.Span(px0, px1, out var xl, out var xr)) continue;
                DrawSpan(setup, edges, shade, colour + py * target.Stride, depth + py * target.Stride, target.Stride, py, px0, xl, xr);
            }
        }
    }

    // The level whose texels are about one pixel apart over the triangle: log2 of the ratio of its
    // area in texels to its area in pixels, halved, rounded.
    private static int LevelOf(SoftwareTexture texture, in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, long area)
    {
        if (texture.LevelCount == 1) return 0;
        var uvArea = MathF.Abs((v1.U - v0.U) * (v2.V - v0.V) - (v2.U - v0.U) * (v1.V - v0.V)) * texture.Width * texture.Height;
        var pixelArea = area / (float)(ScreenVertex.SubPixels * ScreenVertex.SubPixels);
        var ratio = 2 * uvArea / pixelArea;
        if (!(ratio >= 2)) return 0;
        var level = BitOperations.Log2(ratio >= 4e9f ? uint.MaxValue : (uint)ratio) / 2;
        return Math.Min(level, texture.LevelCount - 1);
    }

    // Compiled optimised at once: a run that draws a few pictures never gets past the first tier
    // otherwise, and there the vector code runs many times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DrawSpan(in TriangleSetup s, in TriangleEdges edges, in TriangleShade shade, uint* colourRow, float* depthRow, int stride, int py, int px0, int xl, int xr)
    {
        var cy = (float)(py * ScreenVertex.SubPixels + 8 - s.Y0) * (1f / ScreenVertex.SubPixels);
        var cx = (float)(px0 * ScreenVertex.SubPixels + 8 - s.X0) * (1f / ScreenVertex.SubPixels);
        var invWRow = Vector256.Create(s.InvW0 + s.InvWdx * cx + s.InvWdy * cy);
        var uRow = Vector256.Create(s.U0 + s.Udx * cx + s.Udy * cy);
        var vRow = Vector256.Create(s.V0 + s.Vdx * cx + s.Vdy * cy);
        var lRow = Vector256.Create(s.L0 + s.Ldx * cx + s.Ldy * cy);
        var invWdx = Vector256.Create(s.InvWdx);
        var left = Vector256.Create(px0);
        // The edges' values over the first group, then stepped eight pixels at a time (whole
        // numbers: the same as computing them afresh).
        var offset0 = Vector256.Create(xl - px0) + Lanes;
        var e0 = Vector256.Create(edges.E0) + Vector256.Create(edges.Step0) * offset0;
        var e1 = Vector256.Create(edges.E1) + Vector256.Create(edges.Step1) * offset0;
        var e2 = Vector256.Create(edges.E2) + Vector256.Create(edges.Step2) * offset0;
        var s0 = Vector256.Create(edges.Step0 * 8);
        var s1 = Vector256.Create(edges.Step1 * 8);
        var s2 = Vector256.Create(edges.Step2 * 8);
        for (var x = xl; x <= xr; x += 8, e0 += s0, e1 += s1, e2 += s2)
        {
            // A group that would run past the row's end steps back inside it; the pixels it
            // steps back over are left as they are by the mask.
            var xs = x;
            Vector256<int> inside;
            if (x + 8 <= stride) inside = e0 | e1 | e2;
            else
            {
                xs = stride - 8;
                var back = Vector256.Create(xs - x);
                inside = (e0 + Vector256.Create(edges.Step0) * back) | (e1 + Vector256.Create(edges.Step1) * back) | (e2 + Vector256.Create(edges.Step2) * back);
            }
            var lane = Vector256.Create(xs) + Lanes;
            var offset = lane - left;
            // Inside all three edges (no edge's value negative), and within this group.
            var mask = Vector256.GreaterThanOrEqual(inside, Vector256<int>.Zero) & Vector256.GreaterThanOrEqual(lane, Vector256.Create(x));
            var k = Vector256.ConvertToSingle(offset);
            var invW = invWRow + invWdx * k;
            var depthOld = Vector256.Load(depthRow + xs);
            mask &= Vector256.GreaterThanOrEqual(invW * Vector256.Create(DepthSlack), depthOld).AsInt32();
            if (mask == Vector256<int>.Zero) continue;

            var w = Vector256<float>.One / invW;
            var old = Vector256.Load(colourRow + xs);
            var fresh = shade.Pixels(s, uRow, vRow, lRow, k, w, old);
            Vector256.ConditionalSelect(mask.AsUInt32(), fresh, old).Store(colourRow + xs);
            if (shade.WriteDepth) Vector256.ConditionalSelect(mask.AsSingle(), invW, depthOld).Store(depthRow + xs);
        }
    }

}
