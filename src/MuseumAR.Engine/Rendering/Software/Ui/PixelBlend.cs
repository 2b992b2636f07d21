using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MuseumAR.Engine.Rendering.Software.Ui;

/// <summary>
/// Alpha blending of 8-bit pixels as the window's blending does it, in integers: each colour
/// channel becomes (source × a + target × (255 − a)) / 255, rounded; the target's alpha stays.
/// Rows of one colour go eight or four pixels at a time through 256- or 128-bit vectors, each lane
/// doing exactly the one-pixel path's integer sums, so the bytes do not depend on which vectors a
/// machine has.
/// </summary>
internal static class PixelBlend
{
    /// <summary>x / 255 rounded to nearest, exact for every x from 0 to 255 × 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Divide255(int x)
    {
        x += 128;
        return (x + (x >> 8)) >> 8;
    }

    /// <summary>Blends a colour (red, green, blue in the low three bytes) with alpha <paramref name="alpha"/> over every pixel of the row.</summary>
    public static void Row(Span<uint> row, uint rgb, int alpha)
    {
        if (alpha <= 0) return;
        if (alpha >= 255)
        {
            row.Fill(rgb & 0xFFFFFFu | 0xFF000000u);
            return;
        }
        var i = 0;
        var bytes = MemoryMarshal.AsBytes(row);
        // Lanes of two pixels as 16-bit channels: the alpha lane keeps the target (weight 255, no source).
        var keep = (ushort)(255 - alpha);
        ushort r = Term(rgb, 0, alpha), g = Term(rgb, 8, alpha), b = Term(rgb, 16, alpha);
        if (Vector256.IsHardwareAccelerated && row.Length >= 8)
        {
            var weight = Vector256.Create(keep, keep, keep, 255, keep, keep, keep, 255, keep, keep, keep, 255, keep, keep, keep, 255);
            var source = Vector256.Create(r, g, b, 128, r, g, b, 128, r, g, b, 128, r, g, b, 128);
            for (; i + 8 <= row.Length; i += 8)
            {
                var target = Vector256.LoadUnsafe(ref bytes[i * 4]);
                var (low, high) = Vector256.Widen(target);
                Vector256.Narrow(Blend(low, weight, source), Blend(high, weight, source)).StoreUnsafe(ref bytes[i * 4]);
            }
        }
        if (Vector128.IsHardwareAccelerated && row.Length - i >= 4)
        {
            var weight = Vector128.Create(keep, keep, keep, 255, keep, keep, keep, 255);
            var source = Vector128.Create(r, g, b, 128, r, g, b, 128);
            for (; i + 4 <= row.Length; i += 4)
            {
                var target = Vector128.LoadUnsafe(ref bytes[i * 4]);
                var (low, high) = Vector128.Widen(target);
                Vector128.Narrow(Blend(low, weight, source), Blend(high, weight, source)).StoreUnsafe(ref bytes[i * 4]);
            }
        }
        for (; i < row.Length; i++) row[i] = Pixel(row[i], rgb, alpha);
    }

    /// <summary>One pixel: a colour with alpha <paramref name="alpha"/> (0–255) over the target pixel, its alpha kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pixel(uint target, uint rgb, int alpha)
    {
        var keep = 255 - alpha;
        var r = Divide255((int)(rgb & 0xFF) * alpha + (int)(target & 0xFF) * keep);
        var g = Divide255((int)(rgb >> 8 & 0xFF) * alpha + (int)(target >> 8 & 0xFF) * keep);
        var b = Divide255((int)(rgb >> 16 & 0xFF) * alpha + (int)(target >> 16 & 0xFF) * keep);
        return (uint)r | (uint)g << 8 | (uint)b << 16 | (target & 0xFF000000u);
    }

    private static ushort Term(uint rgb, int shift, int alpha) => (ushort)((rgb >> shift & 0xFF) * alpha + 128);

    // (target × weight + source × alpha + 128) / 255 in the form of Divide255, which never leaves 16 bits.
    private static Vector256<ushort> Blend(Vector256<ushort> target, Vector256<ushort> weight, Vector256<ushort> source)
    {
        var x = target * weight + source;
        return (x + (x >> 8)) >> 8;
    }

    private static Vector128<ushort> Blend(Vector128<ushort> target, Vector128<ushort> weight, Vector128<ushort> source)
    {
        var x = target * weight + source;
        return (x + (x >> 8)) >> 8;
    }
}
