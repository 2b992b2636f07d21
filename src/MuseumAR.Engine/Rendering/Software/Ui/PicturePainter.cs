namespace MuseumAR.Engine.Rendering.Software.Ui;

/// <summary>
/// Draws a picture stretched over a rectangle, tinted, as the window draws a texture: each pixel
/// centre inside the rectangle takes the picture bilinearly filtered at the matching place (the
/// picture's bottom row at the rectangle's bottom), wrapping round at its edges as the window's
/// textures repeat, times the tint, blended by its alpha. Fixed point throughout (8-bit filter
/// weights, as a GPU's), so the bytes are the same everywhere; the column weights are worked out
/// once per picture drawn, in arrays kept from draw to draw.
/// </summary>
internal sealed class PicturePainter
{
    // Per target column: the texel left of its sample, the one right of it, and the weight of the right one.
    private int[] lefts = Array.Empty<int>(), rights = Array.Empty<int>();
    private byte[] columnWeights = Array.Empty<byte>();

    /// <summary>Draws the picture over <paramref name="rect"/> (pixels, y down) into the pixels of <paramref name="box"/>.</summary>
    public void Draw(PixelBuffer target, PixelBox box, float x, float y, float width, float height, Texture2D picture, uint tint, int tintAlpha)
    {
        if (box.IsEmpty || width <= 0 || height <= 0) return;
        int tw = picture.Width, th = picture.Height;
        var count = box.X1 - box.X0;
        if (lefts.Length < count)
        {
            lefts = new int[count];
            rights = new int[count];
            columnWeights = new byte[count];
        }
        for (var i = 0; i < count; i++)
        {
            var u = (box.X0 + i + 0.5f - x) / width * tw - 0.5f;
            var floor = MathF.Floor(u);
            var left = (int)floor;
            lefts[i] = Wrap(left, tw);
            rights[i] = Wrap(left + 1, tw);
            columnWeights[i] = (byte)(int)((u - floor) * 256);
        }
        var data = picture.Data;
        var bpp = picture.BytesPerPixel;
        var (tr, tg, tb) = ((int)(tint & 0xFF), (int)(tint >> 8 & 0xFF), (int)(tint >> 16 & 0xFF));
        for (var row = box.Y0; row < box.Y1; row++)
        {
            // The picture's row 0 is its bottom row, drawn at the rectangle's bottom.
            var v = (y + height - (row + 0.5f)) / height * th - 0.5f;
            var vFloor = MathF.Floor(v);
            var below = Wrap((int)vFloor, th) * tw;
            var above = Wrap((int)vFloor + 1, th) * tw;
            var wy = (int)((v - vFloor) * 256);
            var pixels = target.Row(target.Height - 1 - row).Slice(box.X0, count);
            for (var i = 0; i < count; i++)
            {
                int c0 = lefts[i], c1 = rights[i], wx = columnWeights[i];
                int p00 = (below + c0) * bpp, p10 = (below + c1) * bpp, p01 = (above + c0) * bpp, p11 = (above + c1) * bpp;
                var r = Filter(data[p00], data[p10], data[p01], data[p11], wx, wy);
                var g = Filter(data[p00 + 1], data[p10 + 1], data[p01 + 1], data[p11 + 1], wx, wy);
                var b = Filter(data[p00 + 2], data[p10 + 2], data[p01 + 2], data[p11 + 2], wx, wy);
                var a = bpp == 4 ? Filter(data[p00 + 3], data[p10 + 3], data[p01 + 3], data[p11 + 3], wx, wy) : 255;
                var alpha = PixelBlend.Divide255(a * tintAlpha);
                if (alpha == 0) continue;
                var rgb = (uint)PixelBlend.Divide255(r * tr) | (uint)PixelBlend.Divide255(g * tg) << 8 | (uint)PixelBlend.Divide255(b * tb) << 16;
                pixels[i] = alpha == 255 ? rgb | 0xFF000000u : PixelBlend.Pixel(pixels[i], rgb, alpha);
            }
        }
    }

    private static int Wrap(int i, int size)
    {
        i %= size;
        return i < 0 ? i + size : i;
    }

    // Bilinear: across with the column weight, then up with the row weight, each out of 256.
    private static int Filter(int p00, int p10, int p01, int p11, int wx, int wy)
    {
        var bottom = p00 * (256 - wx) + p10 * wx;
        var top = p01 * (256 - wx) + p11 * wx;
        return (bottom * (256 - wy) + top * wy + 32768) >> 16;
    }
}
