using MuseumAR.Engine.Ui;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Copies between the software renderer's pictures and the engine's textures, rows from the bottom both ways.</summary>
public static class PixelCopy
{
    /// <summary>
    /// Copies the part of <paramref name="area"/> (pixels, origin bottom-left) that lies on the
    /// picture into the texture at (destX, destY); <paramref name="opaque"/> reads alpha as 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (bpp == 4)
            {
                // The same bytes in the same order: a row copy (a screen recorder reads every frame).
                var to = MemoryMarshal.Cast<byte, uint>(data.AsSpan(o, (x1 - x0) * 4));
                row[x0..x1].CopyTo(to);
                if (opaque) OrEach(to, 0xFF000000u);
                continue;
            }
            for (var x = x0; x < x1; x++, o += bpp)
            {
                var p = row[x];
                data[o] = (byte)p;
                data[o + 1] = (byte)(p >> 8);
                data[o + 2] = (byte)(p >> 16);
            }
        }
    }

    private static void OrEach(Span<uint> values, uint bits)
    {
        var i = 0;
        for (; i + Vector256<uint>.Count <= values.Length; i += Vector256<uint>.Count)
            (Vector256.Create<uint>(values[i..]) | Vector256.Create(bits)).CopyTo(values[i..]);
        for (; i < values.Length; i++) values[i] |= bits;
    }

    /// <summary>Draws a texture over the whole picture, scaled (each pixel takes the texel under its centre), mirrored left to right if asked, times a tint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blit(Texture2D from, PixelBuffer to, bool mirror, Color tint)
    {
        var data = from.Data;
        var bpp = from.BytesPerPixel;
        var tints = Tints(tint);
        for (var y = 0; y < to.Height; y++)
        {
            var row = to.Row(y);
            var fromRow = Source(y, from.Height, to.Height) * from.Width;
            for (var x = 0; x < to.Width; x++)
            {
                var o = (fromRow + Source(x, from.Width, to.Width, mirror)) * bpp;
                row[x] = Tinted(PixelBuffer.Pack(data[o], data[o + 1], data[o + 2], bpp == 4 ? data[o + 3] : (byte)255), tints);
            }
        }
    }

    /// <summary>Draws one picture over the whole of another, as <see cref="Blit(Texture2D, PixelBuffer, bool, Color)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blit(PixelBuffer from, PixelBuffer to, bool mirror, Color tint)
    {
        if (ReferenceEquals(from, to)) return;
        var tints = Tints(tint);
        for (var y = 0; y < to.Height; y++)
        {
            var row = to.Row(y);
            var fromRow = from.Row(Source(y, from.Height, to.Height));
            for (var x = 0; x < to.Width; x++) row[x] = Tinted(fromRow[Source(x, from.Width, to.Width, mirror)], tints);
        }
    }

    // The texel under a pixel's centre, whole numbers only.
    private static int Source(int i, int fromSize, int toSize, bool mirror = false)
    {
        var s = (int)(((long)i * 2 + 1) * fromSize / (2L * toSize));
        return mirror ? fromSize - 1 - s : s;
    }

    private static (int R, int G, int B, int A)? Tints(Color tint) =>
        tint == Color.White ? null : (Factor(tint.R), Factor(tint.G), Factor(tint.B), Factor(tint.A));

    private static uint Tinted(uint p, (int R, int G, int B, int A)? tints) =>
        tints is not { } t ? p : PixelBuffer.Pack(Times(p, t.R), Times(p >> 8, t.G), Times(p >> 16, t.B), Times(p >> 24, t.A));

    private static int Factor(float f) => f <= 0 ? 0 : f >= 1 ? 256 : (int)(f * 256f + 0.5f);

    private static byte Times(uint channel, int factor) => (byte)Math.Min(255, ((int)(channel & 0xFF) * factor + 128) >> 8);
}
