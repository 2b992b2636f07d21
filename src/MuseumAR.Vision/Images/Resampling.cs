using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MuseumAR.Vision.Images;

/// <summary>The few image operations the pyramid needs, in whole numbers (the same bytes everywhere), many pixels at a time where it pays.</summary>
public static class Resampling
{
    /// <summary>Halves an image: each pixel the rounded mean of a 2 × 2 block.</summary>
    public static void Halve(GreyImage from, GreyImage to)
    {
        int w = from.Width / 2, h = from.Height / 2;
        to.Resize(w, h);
        var src = from.Buffer;
        var dst = to.Buffer;
        for (var y = 0; y < h; y++)
        {
            var r0 = 2 * y * from.Width;
            var r1 = r0 + from.Width;
            var o = y * w;
            for (var x = 0; x < w; x++)
            {
                var i = 2 * x;
                dst[o + x] = (byte)((src[r0 + i] + src[r0 + i + 1] + src[r1 + i] + src[r1 + i + 1] + 2) >> 2);
            }
        }
    }

    /// <summary>
    /// Resizes an image by a factor below 1 with bilinear weights in 1/256ths: the centre of target
    /// pixel x maps to (x + 0.5) / factor − 0.5 in the source. <paramref name="columns"/> and
    /// <paramref name="weights"/> are scratch of at least the target's width.
    /// </summary>
    public static void Scale(GreyImage from, GreyImage to, double factor, int[] columns, int[] weights)
    {
        var w = (int)(from.Width * factor);
        var h = (int)(from.Height * factor);
        to.Resize(w, h);
        var src = from.Buffer;
        var dst = to.Buffer;
        var sw = from.Width;
        for (var x = 0; x < w; x++) (columns[x], weights[x]) = Tap((x + 0.5) / factor - 0.5, sw);
        for (var y = 0; y < h; y++)
        {
            var (iy, fy) = Tap((y + 0.5) / factor - 0.5, from.Height);
            var r0 = iy * sw;
            var r1 = r0 + sw;
            var o = y * w;
            for (var x = 0; x < w; x++)
            {
                var i = columns[x];
                var f = weights[x];
                var top = src[r0 + i] * (256 - f) + src[r0 + i + 1] * f;
                var bottom = src[r1 + i] * (256 - f) + src[r1 + i + 1] * f;
                dst[o + x] = (byte)((top * (256 - fy) + bottom * fy + 32768) >> 16);
            }
        }
    }

    // The first of two source pixels and the second's weight in 1/256ths, for a source coordinate.
    private static (int Index, int Weight) Tap(double at, int size)
    {
        var i = (int)Math.Floor(at);
        var f = (int)Math.Round((at - i) * 256);
        if (f == 256) { i++; f = 0; }
        if (i < 0) return (0, 0);
        if (i >= size - 1) return (size - 2, 256);
        return (i, f);
    }

    /// <summary>
    /// Smooths an image with the binomial kernel [1 4 6 4 1] / 16 down and across (a Gaussian of
    /// deviation 1 pixel), the borders repeating their last pixel; <paramref name="sums"/> is scratch
    /// of at least the image's size. Down, the sums reach 16 × 255 and across 16 × 16 × 255 = 65,280:
    /// 16-bit lanes hold both.
    /// </summary>
    public static void Smooth(GreyImage from, GreyImage to, ushort[] sums)
    {
        int w = from.Width, h = from.Height;
        to.Resize(w, h);
        var src = from.Buffer;
        var dst = to.Buffer;
        var four = Vector128.Create((ushort)4);
        var six = Vector128.Create((ushort)6);
        for (var y = 0; y < h; y++)
        {
            int ra = Math.Max(y - 2, 0) * w, rb = Math.Max(y - 1, 0) * w, rc = y * w, rd = Math.Min(y + 1, h - 1) * w, re = Math.Min(y + 2, h - 1) * w;
            var x = 0;
            for (; x + 16 <= w; x += 16)
            {
                var (al, ah) = Vector128.Widen(Vector128.Create(src.AsSpan(ra + x, 16)));
                var (bl, bh) = Vector128.Widen(Vector128.Create(src.AsSpan(rb + x, 16)));
                var (cl, ch) = Vector128.Widen(Vector128.Create(src.AsSpan(rc + x, 16)));
                var (dl, dh) = Vector128.Widen(Vector128.Create(src.AsSpan(rd + x, 16)));
                var (el, eh) = Vector128.Widen(Vector128.Create(src.AsSpan(re + x, 16)));
                (al + (bl + dl) * four + cl * six + el).CopyTo(sums.AsSpan(rc + x, 8));
                (ah + (bh + dh) * four + ch * six + eh).CopyTo(sums.AsSpan(rc + x + 8, 8));
            }
            for (; x < w; x++) sums[rc + x] = (ushort)(src[ra + x] + 4 * (src[rb + x] + src[rd + x]) + 6 * src[rc + x] + src[re + x]);
        }
        var round = Vector128.Create((ushort)128);
        for (var y = 0; y < h; y++)
        {
            var r = y * w;
            var row = sums.AsSpan(r, w);
            for (var x = 0; x < Math.Min(2, w); x++) dst[r + x] = Across(row, x, w);
            var k = 2;
            for (; k + 8 + 2 <= w; k += 8)
            {
                var a = Vector128.Create(row.Slice(k - 2, 8));
                var b = Vector128.Create(row.Slice(k - 1, 8));
                var c = Vector128.Create(row.Slice(k, 8));
                var d = Vector128.Create(row.Slice(k + 1, 8));
                var e = Vector128.Create(row.Slice(k + 2, 8));
                var s = Vector128.ShiftRightLogical(a + (b + d) * four + c * six + e + round, 8);
                var bytes = Vector128.Narrow(s, s).AsUInt64().ToScalar();
                MemoryMarshal.Write(dst.AsSpan(r + k, 8), in bytes);
            }
            for (; k < w; k++) dst[r + k] = Across(row, k, w);
        }
    }

    private static byte Across(ReadOnlySpan<ushort> row, int x, int w) =>
        (byte)((row[Math.Max(x - 2, 0)] + 4 * (row[Math.Max(x - 1, 0)] + row[Math.Min(x + 1, w - 1)]) + 6 * row[x] + row[Math.Min(x + 2, w - 1)] + 128) >> 8);
}
