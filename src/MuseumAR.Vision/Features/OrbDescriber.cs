using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Features;

/// <summary>
/// Orientation and a rotated binary descriptor for corners, as ORB (Rublee et al., 2011) makes
/// them: the orientation is the angle from the corner to the intensity centroid of a disc of
/// radius <see cref="Radius"/> around it, rounded to one of <see cref="AngleBins"/> turns; the
/// descriptor is 256 comparisons of pairs of smoothed pixels within radius 13, the pairs turned by
/// that angle, so a corner seen turned in the image keeps its descriptor. The pairs are drawn once
/// from a fixed seed, Gaussian around the corner (BRIEF's second sampling), and their turned copies
/// are rounded tables: the same on every machine.
/// </summary>
public sealed class OrbDescriber
{
    /// <summary>Number of orientation steps (11.25° each).</summary>
    public const int AngleBins = 32;

    /// <summary>Radius of the disc whose centroid gives the orientation; corners need this border.</summary>
    public const int Radius = 15;

    private const int PatchRadius = 13;
    private const int Pairs = 256;

    // For each orientation step, the turned pairs as (x1, y1, x2, y2).
    private static readonly sbyte[] Turned = MakeTables();
    private static readonly int[] DiscHalfWidth = MakeDisc();

    private int stride = -1;
    private readonly int[] offsets = new int[AngleBins * Pairs * 2];

    /// <summary>The orientation step of the corner at (x, y) of a smoothed level (at least <see cref="Radius"/> from its edges).</summary>
    public static byte Orientation(GreyImage smoothed, int x, int y)
    {
        var w = smoothed.Width;
        if (x < Radius || y < Radius || x >= w - Radius || y >= smoothed.Height - Radius)
            throw new ArgumentOutOfRangeException(nameof(x), $"a corner needs {Radius} pixels around it; ({x}, {y}) in a {w} × {smoothed.Height} image has not");
        // Checked above: every read below lies in the image.
        ref var centre = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(smoothed.Buffer), y * w + x);
        long m10 = 0, m01 = 0;
        for (var u = -Radius; u <= Radius; u++) m10 += u * Unsafe.Add(ref centre, u);
        for (var v = 1; v <= Radius; v++)
        {
            var half = DiscHalfWidth[v];
            ref var down = ref Unsafe.Add(ref centre, v * w);
            ref var up = ref Unsafe.Add(ref centre, -v * w);
            int sumDiff = 0, sumX = 0;
            for (var u = -half; u <= half; u++)
            {
                int a = Unsafe.Add(ref down, u), b = Unsafe.Add(ref up, u);
                sumDiff += a - b;
                sumX += u * (a + b);
            }
            m01 += v * sumDiff;
            m10 += sumX;
        }
        if (m10 == 0 && m01 == 0) return 0;
        var angle = ExactAngles.Atan2(m01, m10);
        var bin = (int)Math.Round(angle / (2 * Math.PI / AngleBins));
        return (byte)((bin % AngleBins + AngleBins) % AngleBins);
    }

    /// <summary>The descriptor of the corner at (x, y) of a smoothed level (at least <see cref="Radius"/> from its edges) with an orientation step.</summary>
    public Descriptor Describe(GreyImage smoothed, int x, int y, int angle)
    {
        var w = smoothed.Width;
        if (x < Radius || y < Radius || x >= w - Radius || y >= smoothed.Height - Radius)
            throw new ArgumentOutOfRangeException(nameof(x), $"a corner needs {Radius} pixels around it; ({x}, {y}) in a {w} × {smoothed.Height} image has not");
        if ((uint)angle >= AngleBins) throw new ArgumentOutOfRangeException(nameof(angle), $"an orientation step is 0 to {AngleBins - 1}, got {angle}");
        if (stride != w) MakeOffsets(w);
        // Every turned pair lies within the radius: the reads stay in the image.
        ref var centre = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(smoothed.Buffer), y * w + x);
        ref var pairs = ref offsets[angle * Pairs * 2];
        return new Descriptor(Word(ref centre, ref pairs), Word(ref centre, ref Unsafe.Add(ref pairs, 128)),
            Word(ref centre, ref Unsafe.Add(ref pairs, 256)), Word(ref centre, ref Unsafe.Add(ref pairs, 384)));
    }

    // 64 comparisons: bit i set when the first pixel of pair i is darker than the second.
    private static ulong Word(ref byte centre, ref int pairs)
    {
        ulong bits = 0;
        for (var i = 0; i < 64; i++)
        {
            var a = Unsafe.Add(ref centre, Unsafe.Add(ref pairs, 2 * i));
            var b = Unsafe.Add(ref centre, Unsafe.Add(ref pairs, 2 * i + 1));
            bits |= (a < b ? 1UL : 0UL) << i;
        }
        return bits;
    }

    private void MakeOffsets(int w)
    {
        stride = w;
        for (var k = 0; k < AngleBins * Pairs; k++)
        {
            offsets[2 * k] = Turned[4 * k + 1] * w + Turned[4 * k];
            offsets[2 * k + 1] = Turned[4 * k + 3] * w + Turned[4 * k + 2];
        }
    }

    private static int[] MakeDisc()
    {
        var half = new int[Radius + 1];
        for (var v = 0; v <= Radius; v++) half[v] = (int)Math.Floor(Math.Sqrt(Radius * Radius - v * v + 0.25));
        return half;
    }

    private static sbyte[] MakeTables()
    {
        var rng = new Rng(0x4D75736575_4152UL);
        var pairs = new int[Pairs * 4];
        var sigma = (2 * PatchRadius + 1) / 5.0;
        for (var i = 0; i < Pairs; i++)
        {
            while (true)
            {
                int x1 = Draw(ref rng, sigma), y1 = Draw(ref rng, sigma), x2 = Draw(ref rng, sigma), y2 = Draw(ref rng, sigma);
                if (x1 * x1 + y1 * y1 > PatchRadius * PatchRadius || x2 * x2 + y2 * y2 > PatchRadius * PatchRadius || (x1 == x2 && y1 == y2)) continue;
                (pairs[4 * i], pairs[4 * i + 1], pairs[4 * i + 2], pairs[4 * i + 3]) = (x1, y1, x2, y2);
                break;
            }
        }
        var tables = new sbyte[AngleBins * Pairs * 4];
        for (var b = 0; b < AngleBins; b++)
        {
            var (sin, cos) = ExactAngles.SinCos(b * (2 * Math.PI / AngleBins));
            for (var i = 0; i < Pairs; i++)
                for (var e = 0; e < 2; e++)
                {
                    double x = pairs[4 * i + 2 * e], y = pairs[4 * i + 2 * e + 1];
                    var at = (b * Pairs + i) * 4 + 2 * e;
                    tables[at] = (sbyte)Math.Clamp((int)Math.Round(cos * x - sin * y), -Radius, Radius);
                    tables[at + 1] = (sbyte)Math.Clamp((int)Math.Round(sin * x + cos * y), -Radius, Radius);
                }
        }
        return tables;
    }

    private static int Draw(ref Rng rng, double sigma) => (int)Math.Round(rng.NextGaussian() * sigma);
}
