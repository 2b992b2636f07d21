using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Copies between the software renderer's pictures and the engine's textures, rows from the bottom both ways.</summary>
public static class PixelCopy
{
    /// <summary>
    /// Copies the part of <paramref name="area"/> (pixels, origin bottom-left) that lies on the
    /// picture into the texture at (destX, destY); <paramref name="opaque"/> reads alpha as 255.
    /// </summary>
    public static void Read(PixelBuffer from, Rect area, Texture2D into, int destX, int destY, bool opaque)
    {
        int sx = (int)MathF.Round(area.X), sy = (int)MathF.Round(area.Y);
        int w = (int)MathF.Round(area.Width), h = (int)MathF.Round(area.Height);
        // The rectangle in the picture's pixels that is both read and written.
        int x0 = Math.Max(Math.Max(sx, 0), sx + (0 - destX)), y0 = Math.Max(Math.Max(sy, 0), sy + (0 - destY));
        int x1 = Math.Min(Math.Min(sx + w, from.Width), sx + (into.Width - destX)), y1 = Math.Min(Math.Min(sy + h, from.Height), sy + (into.Height - destY));
        if (x0 >= x1 || y0 >= y1) return;
        var bpp = into.BytesPerPixel;
        var data = into.Data;
        for (var y = y0; y < y1; y++)
        {
            var row = from.Row(y);
            var o = ((y - sy + destY) * into.Width + (x0 - sx + destX)) * bpp;
            for (var x = x0; x < x1; x++, o += bpp)
            {
                var p = row[x];
                data[o] = (byte)p;
                data[o + 1] = (byte)(p >> 8);
                data[o + 2] = (byte)(p >> 16);
                if (bpp == 4) data[o + 3] = opaque ? (byte)255 : (byte)(p >> 24);
            }
        }
    }

    /// <summary>Draws a texture over the whole picture, scaled (each pixel takes the texel under its centre), mirrored left to right if asked, times a tint.</summary>
    public static void Blit(Texture2D from, PixelBuffer to, bool mirror, Color tint)
    {
        var data = from.Data;
        var bpp = from.BytesPerPixel;
        Scale(from.Width, from.Height, to, mirror, tint, i =>
        {
            var o = i * bpp;
            return PixelBuffer.Pack(data[o], data[o + 1], data[o + 2], bpp == 4 ? data[o + 3] : (byte)255);
        });
    }

    /// <summary>Draws one picture over the whole of another, as <see cref="Blit(Texture2D, PixelBuffer, bool, Color)"/>.</summary>
    public static void Blit(PixelBuffer from, PixelBuffer to, bool mirror, Color tint)
    {
        if (ReferenceEquals(from, to)) return;
        var pixels = from.Pixels;
        Scale(from.Width, from.Height, to, mirror, tint, i => pixels[i]);
    }

    private static void Scale(int fromWidth, int fromHeight, PixelBuffer to, bool mirror, Color tint, Func<int, uint> texel)
    {
        var plain = tint == Color.White;
        int r = Factor(tint.R), g = Factor(tint.G), b = Factor(tint.B), a = Factor(tint.A);
        for (var y = 0; y < to.Height; y++)
        {
            var fy = (int)(((long)y * 2 + 1) * fromHeight / (2L * to.Height));
            var row = to.Row(y);
            for (var x = 0; x < to.Width; x++)
            {
                var fx = (int)(((long)x * 2 + 1) * fromWidth / (2L * to.Width));
                if (mirror) fx = fromWidth - 1 - fx;
                var p = texel(fy * fromWidth + fx);
                row[x] = plain ? p : PixelBuffer.Pack(Times(p, r), Times(p >> 8, g), Times(p >> 16, b), Times(p >> 24, a));
            }
        }
    }

    private static int Factor(float f) => f <= 0 ? 0 : f >= 1 ? 256 : (int)(f * 256f + 0.5f);

    private static byte Times(uint channel, int factor) => (byte)Math.Min(255, ((int)(channel & 0xFF) * factor + 128) >> 8);
}
