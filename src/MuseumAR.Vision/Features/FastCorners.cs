using System.Runtime.Intrinsics;

namespace MuseumAR.Vision.Features;

/// <summary>
/// FAST-9 corners (Rosten and Drummond): a pixel is a corner when nine neighbours in a row on the
/// circle of radius 3 around it are all brighter than it by more than the threshold, or all darker.
/// Sixteen pixels at a time are first tested at the circle's four compass points (a run of nine
/// holds two neighbouring ones), and only those that pass get the full test and their score (the
/// largest threshold at which they would still be corners). Corners not stronger than their eight
/// neighbours are dropped (ties go to the first in reading order). Whole numbers only.
/// </summary>
public sealed class FastCorners
{
    private static readonly (int X, int Y)[] Circle =
    {
        (0, -3), (1, -3), (2, -2), (3, -1), (3, 0), (3, 1), (2, 2), (1, 3),
        (0, 3), (-1, 3), (-2, 2), (-3, 1), (-3, 0), (-3, -1), (-2, -2), (-1, -3),
    };

    private readonly int[] offsets = new int[16];
    private byte[] scores = Array.Empty<byte>();
    private int[] found = new int[4096];
    private int foundCount;
    private int stride = -1;

    /// <summary>A corner that survived: its pixel and score.</summary>
    public readonly record struct Corner(int X, int Y, int Score);

    /// <summary>
    /// Finds the corners of an image at least <paramref name="border"/> pixels from its edges, with a
    /// threshold (grey levels) of at least 1, and writes those that are local maxima into
    /// <paramref name="corners"/> (grown as needed); returns their number.
    /// </summary>
    public int Detect(Images.GreyImage image, int threshold, int border, ref Corner[] corners)
    {
        threshold = Math.Clamp(threshold, 1, 254);
        border = Math.Max(border, 3);
        int w = image.Width, h = image.Height;
        if (stride != w)
        {
            stride = w;
            for (var k = 0; k < 16; k++) offsets[k] = Circle[k].Y * w + Circle[k].X;
        }
        if (scores.Length < w * h) scores = new byte[w * h];
        foundCount = 0;
        if (w <= 2 * border || h <= 2 * border) return 0;
        var px = image.Buffer;
        // Scores one pixel around the searched area stay zero for the maxima test.
        for (var y = border - 1; y <= h - border; y++) scores.AsSpan(y * w + border - 1, w - 2 * border + 2).Clear();
        var t = Vector128.Create((byte)threshold);
        var full = Vector128.Create((byte)255);
        for (var y = border; y < h - border; y++)
        {
            var row = y * w;
            var x = border;
            for (; x + 16 <= w - border; x += 16)
            {
                var i = row + x;
                var c = Vector128.Create(px.AsSpan(i, 16));
                var hi = c + Vector128.Min(full - c, t);
                var lo = c - Vector128.Min(c, t);
                var p0 = Vector128.Create(px.AsSpan(i - 3 * w, 16));
                var p4 = Vector128.Create(px.AsSpan(i + 3, 16));
                var p8 = Vector128.Create(px.AsSpan(i + 3 * w, 16));
                var p12 = Vector128.Create(px.AsSpan(i - 3, 16));
                var b0 = Vector128.GreaterThan(p0, hi); var b4 = Vector128.GreaterThan(p4, hi);
                var b8 = Vector128.GreaterThan(p8, hi); var b12 = Vector128.GreaterThan(p12, hi);
                var d0 = Vector128.LessThan(p0, lo); var d4 = Vector128.LessThan(p4, lo);
                var d8 = Vector128.LessThan(p8, lo); var d12 = Vector128.LessThan(p12, lo);
                var any = (b0 & b4) | (b4 & b8) | (b8 & b12) | (b12 & b0) | (d0 & d4) | (d4 & d8) | (d8 & d12) | (d12 & d0);
                var mask = any.ExtractMostSignificantBits();
                while (mask != 0)
                {
                    var lane = System.Numerics.BitOperations.TrailingZeroCount(mask);
                    mask &= mask - 1;
                    Test(px, i + lane, threshold);
                }
            }
            for (; x < w - border; x++) Test(px, row + x, threshold);
        }
        // Local maxima among the eight neighbours; a tie goes to the neighbour first in reading order.
        if (corners.Length < foundCount) corners = new Corner[Math.Max(foundCount, corners.Length * 2)];
        var n = 0;
        for (var k = 0; k < foundCount; k++)
        {
            var i = found[k];
            int s = scores[i];
            if (s < scores[i - w - 1] || s < scores[i - w] || s < scores[i - w + 1] || s < scores[i - 1]) continue;
            if (s == scores[i - w - 1] || s == scores[i - w] || s == scores[i - w + 1] || s == scores[i - 1]) continue;
            if (s < scores[i + 1] || s < scores[i + w - 1] || s < scores[i + w] || s < scores[i + w + 1]) continue;
            corners[n++] = new Corner(i % w, i / w, s);
        }
        return n;
    }

    private void Test(byte[] px, int i, int threshold)
    {
        int c = px[i];
        int hiT = c + threshold, loT = c - threshold;
        Span<int> v = stackalloc int[16];
        uint bright = 0, dark = 0;
        for (var k = 0; k < 16; k++)
        {
            var p = px[i + offsets[k]];
            v[k] = p - c;
            if (p > hiT) bright |= 1u << k;
            else if (p < loT) dark |= 1u << k;
        }
        var isBright = HasRunOfNine(bright);
        var isDark = HasRunOfNine(dark);
        if (!isBright && !isDark) return;
        // The score: the best over the sixteen arcs of nine of the arc's weakest difference.
        var score = 0;
        for (var s = 0; s < 16; s++)
        {
            int minUp = int.MaxValue, minDown = int.MaxValue;
            for (var k = 0; k < 9; k++)
            {
                var d = v[(s + k) & 15];
                if (d < minUp) minUp = d;
                if (-d < minDown) minDown = -d;
            }
            if (isBright && minUp > score) score = minUp;
            if (isDark && minDown > score) score = minDown;
        }
        scores[i] = (byte)Math.Clamp(score, 1, 255);
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = i;
    }

    // Nine set bits in a row on a circle of sixteen.
    private static bool HasRunOfNine(uint bits)
    {
        if (bits == 0) return false;
        var m = bits | (bits << 16);
        var two = m & (m >> 1);
        var four = two & (two >> 2);
        var eight = four & (four >> 4);
        return (eight & (m >> 8)) != 0;
    }
}
