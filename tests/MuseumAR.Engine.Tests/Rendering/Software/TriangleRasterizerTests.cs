using System.Numerics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Engine.Tests.Rendering.Software;

public sealed class TriangleRasterizerTests
{
    private static ScreenVertex At(float x, float y) => new()
    {
        X = (int)MathF.Round(x * ScreenVertex.SubPixels),
        Y = (int)MathF.Round(y * ScreenVertex.SubPixels),
        InvW = 1, L = 1, LoW = 1,
    };

    private static RasterMaterial HalfGrey => new() { Tint = new Color(1, 1, 1, 0.5f), Blend = true, Light = 1 };

    // A fan of thin triangles round a centre off the pixel grid, every one drawn half see-through
    // over black: a pixel drawn twice comes out lighter, a pixel left out stays black.
    [Theory]
    [InlineData(32.3f, 24.7f, 7)]
    [InlineData(32f, 24f, 16)]     // corners exactly on pixel centres and edges through them
    [InlineData(10.51f, 40.02f, 61)]
    public void A_fan_of_triangles_covers_its_disc_once_with_no_gaps_and_no_seams_drawn_twice(float cx, float cy, int pieces)
    {
        var target = new RasterTarget(new PixelBuffer(64, 64));
        target.Clear(PixelBuffer.Pack(0, 0, 0));
        var material = HalfGrey;
        var ring = new ScreenVertex[pieces];
        for (var i = 0; i < pieces; i++)
        {
            var a = 2 * Math.PI * i / pieces;
            ring[i] = At(cx + 20 * (float)Math.Cos(a), cy + 20 * (float)Math.Sin(a));
        }
        var centre = At(cx, cy);
        for (var i = 0; i < pieces; i++) TriangleRasterizer.Draw(target, material, centre, ring[i], ring[(i + 1) % pieces]);

        var once = PixelBuffer.Pack(128, 128, 128);
        var inside = 20 * MathF.Cos(MathF.PI / pieces) - 1; // the polygon's inner circle, a pixel in
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var p = target.Picture.Pixels[y * 64 + x];
                var distance = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (distance < inside) Assert.True(p == once, $"pixel ({x}, {y}) inside the disc should be drawn once (128 grey), found {p & 0xFF}");
                else Assert.True(p == PixelBuffer.Pack(0, 0, 0) || p == once, $"pixel ({x}, {y}) drawn more than once: {p & 0xFF}");
            }
    }

    [Fact]
    public void A_triangle_seen_from_behind_is_left_out_unless_it_is_double_sided()
    {
        var target = new RasterTarget(new PixelBuffer(16, 16));
        var material = new RasterMaterial { Tint = Color.White, Light = 1, WriteDepth = true };
        TriangleRasterizer.Draw(target, material, At(2, 2), At(2, 14), At(14, 2)); // clockwise
        Assert.All(target.Picture.Pixels, p => Assert.Equal(0u, p));
        material.DoubleSided = true;
        TriangleRasterizer.Draw(target, material, At(2, 2), At(2, 14), At(14, 2));
        Assert.Equal(PixelBuffer.Pack(255, 255, 255), target.Picture.Pixels[4 * 16 + 4]);
    }

    [Fact]
    public void A_target_narrower_than_eight_pixels_is_drawn_in_its_own_copy_and_handed_back()
    {
        var picture = new PixelBuffer(3, 5);
        var target = new RasterTarget(picture);
        Assert.Equal(8, target.Stride);
        TriangleRasterizer.Draw(target, new RasterMaterial { Tint = Color.White, Light = 1 }, At(-1, -1), At(10, -1), At(-1, 10));
        target.Resolve();
        Assert.All(picture.Pixels, p => Assert.Equal(PixelBuffer.Pack(255, 255, 255), p));
    }
}
