using System.Runtime.Intrinsics;

namespace MuseumAR.Vision.Features;

/// <summary>
/// FAST-9 corners (Rosten and Drummond): a pixel is a corner when nine neighbours in a row on the
/// circle of radius 3 around it are all brighter than it by more than the threshold, or all darker.
/// Sixteen pixels at a time are first tested at the circle's eight even places (a run of nine
/// holds four neighbouring ones), and only those that pass get the full test and a score (how far
/// beyond the threshold the circle's brighter or darker places lie, summed). Corners not stronger than their eight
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
                // A run of nine holds four neighbouring even places of the circle (of its eight):
                // test the even places first, sixteen pixels at a time.
                var e0 = Vector128.Create(px.AsSpan(i - 3 * w, 16));
                var e2 = Vector128.Create(px.AsSpan(i - 2 * w + 2, 16));
                var e4 = Vector128.Create(px.AsSpan(i + 3, 16));
                var e6 = Vector128.Create(px.AsSpan(i + 2 * w + 2, 16));
                var e8 = Vector128.Create(px.AsSpan(i + 3 * w, 16));
                var e10 = Vector128.Create(px.AsSpan(i + 2 * w - 2, 16));
                var e12 = Vector128.Create(px.AsSpan(i - 3, 16));
                var e14 = Vector128.Create(px.AsSpan(i - 2 * w - 2, 16));
                var any = RunOfFour(Vector128.GreaterThan(e0, hi), Vector128.GreaterThan(e2, hi), Vector128.GreaterThan(e4, hi), Vector128.GreaterThan(e6, hi),
                              Vector128.GreaterThan(e8, hi), Vector128.GreaterThan(e10, hi), Vector128.GreaterThan(e12, hi), Vector128.GreaterThan(e14, hi))
                        | RunOfFour(Vector128.LessThan(e0, lo), Vector128.LessThan(e2, lo), Vector128.LessThan(e4, lo), Vector128.LessThan(e6, lo),
                              Vector128.LessThan(e8, lo), Vector128.LessThan(e10, lo), Vector128.LessThan(e12, lo), Vector128.LessThan(e14, lo));
                if (any == Vector128<byte>.Zero) continue;
                // The full test for all sixteen at once: nine places in a row brighter, or darker.
                var corner = FullTest(px, i, hi, lo) & any;
                var mask = corner.ExtractMostSignificantBits();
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
        uint bright = 0, dark = 0;
        int upSum = 0, downSum = 0;
        for (var k = 0; k < 16; k++)
        {
            int p = px[i + offsets[k]];
            if (p > hiT)
            {
                bright |= 1u << k;
                upSum += p - hiT;
            }
            else if (p < loT)
            {
                dark |= 1u << k;
                downSum += loT - p;
            }
        }
        var isBright = HasRunOfNine(bright);
        var isDark = HasRunOfNine(dark);
        if (!isBright && !isDark) return;
        // The score of the first FAST paper: how far beyond the threshold the circle lies, summed
        // over the places on the corner's side (a quarter of it, to fit a byte).
        var score = Math.Max(isBright ? upSum : 0, isDark ? downSum : 0) / 4;
        scores[i] = (byte)Math.Clamp(score, 1, 255);
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = i;
    }

    // Lanes where nine places of the circle in a row are all above `hi` or all below `lo`: the
    // sixteen places in locals, runs of two, four, eight and nine by doubling, for every start.
    private Vector128<byte> FullTest(byte[] px, int i, Vector128<byte> hi, Vector128<byte> lo)
    {
        var o = offsets;
        var p0 = Vector128.Create(px.AsSpan(i + o[0], 16));
        var p1 = Vector128.Create(px.AsSpan(i + o[1], 16));
        var p2 = Vector128.Create(px.AsSpan(i + o[2], 16));
        var p3 = Vector128.Create(px.AsSpan(i + o[3], 16));
        var p4 = Vector128.Create(px.AsSpan(i + o[4], 16));
        var p5 = Vector128.Create(px.AsSpan(i + o[5], 16));
        var p6 = Vector128.Create(px.AsSpan(i + o[6], 16));
        var p7 = Vector128.Create(px.AsSpan(i + o[7], 16));
        var p8 = Vector128.Create(px.AsSpan(i + o[8], 16));
        var p9 = Vector128.Create(px.AsSpan(i + o[9], 16));
        var p10 = Vector128.Create(px.AsSpan(i + o[10], 16));
        var p11 = Vector128.Create(px.AsSpan(i + o[11], 16));
        var p12 = Vector128.Create(px.AsSpan(i + o[12], 16));
        var p13 = Vector128.Create(px.AsSpan(i + o[13], 16));
        var p14 = Vector128.Create(px.AsSpan(i + o[14], 16));
        var p15 = Vector128.Create(px.AsSpan(i + o[15], 16));
        var u0 = Vector128.GreaterThan(p0, hi);
        var u1 = Vector128.GreaterThan(p1, hi);
        var u2 = Vector128.GreaterThan(p2, hi);
        var u3 = Vector128.GreaterThan(p3, hi);
        var u4 = Vector128.GreaterThan(p4, hi);
        var u5 = Vector128.GreaterThan(p5, hi);
        var u6 = Vector128.GreaterThan(p6, hi);
        var u7 = Vector128.GreaterThan(p7, hi);
        var u8 = Vector128.GreaterThan(p8, hi);
        var u9 = Vector128.GreaterThan(p9, hi);
        var u10 = Vector128.GreaterThan(p10, hi);
        var u11 = Vector128.GreaterThan(p11, hi);
        var u12 = Vector128.GreaterThan(p12, hi);
        var u13 = Vector128.GreaterThan(p13, hi);
        var u14 = Vector128.GreaterThan(p14, hi);
        var u15 = Vector128.GreaterThan(p15, hi);
        var u2_0 = u0 & u1;
        var u2_1 = u1 & u2;
        var u2_2 = u2 & u3;
        var u2_3 = u3 & u4;
        var u2_4 = u4 & u5;
        var u2_5 = u5 & u6;
        var u2_6 = u6 & u7;
        var u2_7 = u7 & u8;
        var u2_8 = u8 & u9;
        var u2_9 = u9 & u10;
        var u2_10 = u10 & u11;
        var u2_11 = u11 & u12;
        var u2_12 = u12 & u13;
        var u2_13 = u13 & u14;
        var u2_14 = u14 & u15;
        var u2_15 = u15 & u0;
        var u4_0 = u2_0 & u2_2;
        var u4_1 = u2_1 & u2_3;
        var u4_2 = u2_2 & u2_4;
        var u4_3 = u2_3 & u2_5;
        var u4_4 = u2_4 & u2_6;
        var u4_5 = u2_5 & u2_7;
        var u4_6 = u2_6 & u2_8;
        var u4_7 = u2_7 & u2_9;
        var u4_8 = u2_8 & u2_10;
        var u4_9 = u2_9 & u2_11;
        var u4_10 = u2_10 & u2_12;
        var u4_11 = u2_11 & u2_13;
        var u4_12 = u2_12 & u2_14;
        var u4_13 = u2_13 & u2_15;
        var u4_14 = u2_14 & u2_0;
        var u4_15 = u2_15 & u2_1;
        var upRun = (u4_0 & u4_4 & u8) | (u4_1 & u4_5 & u9) | (u4_2 & u4_6 & u10) | (u4_3 & u4_7 & u11) | (u4_4 & u4_8 & u12) | (u4_5 & u4_9 & u13) | (u4_6 & u4_10 & u14) | (u4_7 & u4_11 & u15) | (u4_8 & u4_12 & u0) | (u4_9 & u4_13 & u1) | (u4_10 & u4_14 & u2) | (u4_11 & u4_15 & u3) | (u4_12 & u4_0 & u4) | (u4_13 & u4_1 & u5) | (u4_14 & u4_2 & u6) | (u4_15 & u4_3 & u7);
        var d0 = Vector128.LessThan(p0, lo);
        var d1 = Vector128.LessThan(p1, lo);
        var d2 = Vector128.LessThan(p2, lo);
        var d3 = Vector128.LessThan(p3, lo);
        var d4 = Vector128.LessThan(p4, lo);
        var d5 = Vector128.LessThan(p5, lo);
        var d6 = Vector128.LessThan(p6, lo);
        var d7 = Vector128.LessThan(p7, lo);
        var d8 = Vector128.LessThan(p8, lo);
        var d9 = Vector128.LessThan(p9, lo);
        var d10 = Vector128.LessThan(p10, lo);
        var d11 = Vector128.LessThan(p11, lo);
        var d12 = Vector128.LessThan(p12, lo);
        var d13 = Vector128.LessThan(p13, lo);
        var d14 = Vector128.LessThan(p14, lo);
        var d15 = Vector128.LessThan(p15, lo);
        var d2_0 = d0 & d1;
        var d2_1 = d1 & d2;
        var d2_2 = d2 & d3;
        var d2_3 = d3 & d4;
        var d2_4 = d4 & d5;
        var d2_5 = d5 & d6;
        var d2_6 = d6 & d7;
        var d2_7 = d7 & d8;
        var d2_8 = d8 & d9;
        var d2_9 = d9 & d10;
        var d2_10 = d10 & d11;
        var d2_11 = d11 & d12;
        var d2_12 = d12 & d13;
        var d2_13 = d13 & d14;
        var d2_14 = d14 & d15;
        var d2_15 = d15 & d0;
        var d4_0 = d2_0 & d2_2;
        var d4_1 = d2_1 & d2_3;
        var d4_2 = d2_2 & d2_4;
        var d4_3 = d2_3 & d2_5;
        var d4_4 = d2_4 & d2_6;
        var d4_5 = d2_5 & d2_7;
        var d4_6 = d2_6 & d2_8;
        var d4_7 = d2_7 & d2_9;
        var d4_8 = d2_8 & d2_10;
        var d4_9 = d2_9 & d2_11;
        var d4_10 = d2_10 & d2_12;
        var d4_11 = d2_11 & d2_13;
        var d4_12 = d2_12 & d2_14;
        var d4_13 = d2_13 & d2_15;
        var d4_14 = d2_14 & d2_0;
        var d4_15 = d2_15 & d2_1;
        var downRun = (d4_0 & d4_4 & d8) | (d4_1 & d4_5 & d9) | (d4_2 & d4_6 & d10) | (d4_3 & d4_7 & d11) | (d4_4 & d4_8 & d12) | (d4_5 & d4_9 & d13) | (d4_6 & d4_10 & d14) | (d4_7 & d4_11 & d15) | (d4_8 & d4_12 & d0) | (d4_9 & d4_13 & d1) | (d4_10 & d4_14 & d2) | (d4_11 & d4_15 & d3) | (d4_12 & d4_0 & d4) | (d4_13 & d4_1 & d5) | (d4_14 & d4_2 & d6) | (d4_15 & d4_3 & d7);
        return upRun | downRun;
    }

    // Four neighbouring places set among eight on a circle, lane by lane.
    private static Vector128<byte> RunOfFour(Vector128<byte> a, Vector128<byte> b, Vector128<byte> c, Vector128<byte> d,
        Vector128<byte> e, Vector128<byte> f, Vector128<byte> g, Vector128<byte> h)
    {
        Vector128<byte> ab = a & b, bc = b & c, cd = c & d, de = d & e, ef = e & f, fg = f & g, gh = g & h, ha = h & a;
        return (ab & cd) | (bc & de) | (cd & ef) | (de & fg) | (ef & gh) | (fg & ha) | (gh & ab) | (ha & bc);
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
