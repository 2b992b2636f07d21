using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>The colour of a group of pixels: the texture sampled, times the tint and the light, mixed over what is there when the draw blends.</summary>
internal readonly unsafe struct TriangleShade
{
    // The low bytes of each 16-bit half (a constant the compiler folds in).
    private static Vector256<uint> PairMask => Vector256.Create(0x00FF00FFu);

    private readonly uint* texels;
    private readonly TextureLevel sampler;
    private readonly bool varyingLight, blend, textured;
    private readonly Vector256<float> tintR, tintG, tintB;
    private readonly Vector256<ushort> factorRB, factorGA;
    private readonly int alphaFactor;
    public readonly bool WriteDepth;

    public TriangleShade(in RasterMaterial m, uint* texels, TextureLevel sampler)
    {
        this.texels = texels;
        this.sampler = sampler;
        textured = texels is not null;
        varyingLight = m.VaryingLight;
        blend = m.Blend;
        WriteDepth = m.WriteDepth;
        // Channel factors in 256ths, at most 256 (a surface never shines brighter than its
        // colour): the tint times the light, per pixel when the light varies. Red and blue, and
        // green and alpha, share a 32-bit lane as two 16-bit halves.
        tintR = Vector256.Create(Unit(m.Tint.R) * 256f);
        tintG = Vector256.Create(Unit(m.Tint.G) * 256f);
        tintB = Vector256.Create(Unit(m.Tint.B) * 256f);
        var light = m.VaryingLight ? 1f : m.Light;
        alphaFactor = ToFactor(Unit(m.Tint.A) * 256f);
        factorRB = Pair(ToFactor(Unit(m.Tint.R) * 256f * light), ToFactor(Unit(m.Tint.B) * 256f * light));
        factorGA = Pair(ToFactor(Unit(m.Tint.G) * 256f * light), alphaFactor);
    }

    private static float Unit(float c) => c <= 0 ? 0 : c >= 1 ? 1 : c;

    private static int ToFactor(float f) => f <= 0 ? 0 : f >= 256 ? 256 : (int)(f + 0.5f);

    private static Vector256<ushort> Pair(int low, int high) => Vector256.Create((uint)low | (uint)high << 16).AsUInt16();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<uint> Pixels(in TriangleSetup s, Vector256<float> uRow, Vector256<float> vRow, Vector256<float> lRow, Vector256<float> k, Vector256<float> w, Vector256<uint> old)
    {
        Vector256<uint> texel;
        if (textured)
        {
            var u = (uRow + Vector256.Create(s.Udx) * k) * w;
            var v = (vRow + Vector256.Create(s.Vdx) * k) * w;
            texel = Bilinear(u, v);
        }
        else texel = Vector256.Create(0xFFFFFFFFu);

        Vector256<ushort> frb = factorRB, fga = factorGA;
        if (varyingLight)
        {
            var light = (lRow + Vector256.Create(s.Ldx) * k) * w;
            var fr = Factor(tintR * light);
            var fg = Factor(tintG * light);
            var fb = Factor(tintB * light);
            frb = (fr | Vector256.ShiftLeft(fb, 16)).AsUInt16();
            fga = (fg | Vector256.Create(alphaFactor << 16)).AsUInt16();
        }
        // Each channel times its factor, rounded: (c f + 128) / 256, two channels a lane.
        var half = Vector256.Create((ushort)128);
        var rb = Vector256.ShiftRightLogical((texel & PairMask).AsUInt16() * frb + half, 8);
        var ga = Vector256.ShiftRightLogical((Vector256.ShiftRightLogical(texel, 8) & PairMask).AsUInt16() * fga + half, 8);
        if (blend)
        {
            // The alpha (high half of ga) as 0..256, so an opaque texel keeps its colour exactly;
            // then colour·a + what is there·(256 − a), again two channels a lane.
            var a = Vector256.ShiftRightLogical(ga.AsUInt32(), 16);
            a += Vector256.ShiftRightLogical(a, 7);
            var wa = (a | Vector256.ShiftLeft(a, 16)).AsUInt16();
            var rest = Vector256.Create((ushort)256) - wa;
            rb = Vector256.ShiftRightLogical(rb * wa + (old & PairMask).AsUInt16() * rest, 8);
            ga = Vector256.ShiftRightLogical(ga * wa + (Vector256.ShiftRightLogical(old, 8) & PairMask).AsUInt16() * rest, 8);
        }
        return rb.AsUInt32() | Vector256.ShiftLeft(ga.AsUInt32(), 8) | Vector256.Create(0xFF000000u);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Factor(Vector256<float> f) =>
        Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(f, Vector256<float>.Zero), Vector256.Create(256f)) + Vector256.Create(0.5f));

    // Four texels around each point, mixed by 256ths, two channels at a time. The texture's
    // border puts the four neighbours side by side in memory: (x, y), (x + 1, y) and the same a row up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<uint> Bilinear(Vector256<float> u, Vector256<float> v)
    {
        // Textures repeat, as a graphics card's do unless told otherwise: only the fraction counts.
        u -= Vector256.Floor(u);
        v -= Vector256.Floor(v);
        // In 256ths of a texel from the border's start: (u w − ½ + 1) × 256, never negative, so
        // truncating is taking the floor.
        var fx = Vector256.ConvertToInt32(u * Vector256.Create(sampler.Width * 256f) + Vector256.Create(128f));
        var fy = Vector256.ConvertToInt32(v * Vector256.Create(sampler.Height * 256f) + Vector256.Create(128f));
        var wx = (fx & Vector256.Create(255)).AsUInt32();
        var wy = (fy & Vector256.Create(255)).AsUInt32();
        var index = Vector256.ShiftRightArithmetic(fy, 8) * Vector256.Create(sampler.Stride) + Vector256.ShiftRightArithmetic(fx, 8);
        Pairs(index, out var t00, out var t10);
        Pairs(index + Vector256.Create(sampler.Stride), out var t01, out var t11);
        // The weights in both 16-bit halves of each lane.
        var bx = (wx | Vector256.ShiftLeft(wx, 16)).AsUInt16();
        var by = (wy | Vector256.ShiftLeft(wy, 16)).AsUInt16();
        var ix = Vector256.Create((ushort)256) - bx;
        var iy = Vector256.Create((ushort)256) - by;
        var rb = Mix(Mix(Low(t00), Low(t10), ix, bx), Mix(Low(t01), Low(t11), ix, bx), iy, by);
        var ga = Mix(Mix(High(t00), High(t10), ix, bx), Mix(High(t01), High(t11), ix, bx), iy, by);
        return rb.AsUInt32() | Vector256.ShiftLeft(ga.AsUInt32(), 8);
    }

    // The texel at each index and the one after it, fetched as one 64-bit pair each.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pairs(Vector256<int> index, out Vector256<uint> first, out Vector256<uint> second)
    {
        if (Avx2.IsSupported)
        {
            var lo = Avx2.GatherVector256((ulong*)texels, index.GetLower(), 4).AsUInt32();
            var hi = Avx2.GatherVector256((ulong*)texels, index.GetUpper(), 4).AsUInt32();
            // Each holds four (first, second) pairs: sort them into the firsts, then the seconds.
            var order = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7).AsUInt32();
            lo = Avx2.PermuteVar8x32(lo, order);
            hi = Avx2.PermuteVar8x32(hi, order);
            first = Avx2.Permute2x128(lo, hi, 0x20);
            second = Avx2.Permute2x128(lo, hi, 0x31);
            return;
        }
        var p = texels;
        first = Vector256.Create(p[index[0]], p[index[1]], p[index[2]], p[index[3]], p[index[4]], p[index[5]], p[index[6]], p[index[7]]);
        second = Vector256.Create(p[index[0] + 1], p[index[1] + 1], p[index[2] + 1], p[index[3] + 1], p[index[4] + 1], p[index[5] + 1], p[index[6] + 1], p[index[7] + 1]);
    }

    // Red and blue (low), green and alpha (high) of a texel, each in a 16-bit half.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Low(Vector256<uint> t) => (t & PairMask).AsUInt16();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> High(Vector256<uint> t) => (Vector256.ShiftRightLogical(t, 8) & PairMask).AsUInt16();

    // a·wa + b·wb over 256, per 16-bit half (8-bit values, weights summing to 256: no overflow).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Mix(Vector256<ushort> a, Vector256<ushort> b, Vector256<ushort> wa, Vector256<ushort> wb) =>
        Vector256.ShiftRightLogical(a * wa + b * wb, 8);
}
