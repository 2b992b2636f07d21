using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Fills triangles on a target, eight pixels at a time. Coverage is decided on whole numbers (corners
/// in sixteenths of a pixel, a pixel taken when its centre is inside, and on a shared edge by exactly
/// one of the two triangles), so neighbouring triangles leave no gaps and no seams drawn twice.
/// Depth and texture coordinates are interpolated in perspective (linear in one over the distance);
/// textures are sampled bilinearly from the level of detail that fits the triangle.
///
/// Every pixel's value is computed by the same operations whatever the pixel's place in its group
/// of eight, in IEEE single precision without fused multiply-adds, and the groups use the 256-bit
/// vector type on every machine (in software where the processor has no such registers), so the
/// same triangles give the same bytes everywhere.
/// </summary>
public static unsafe class TriangleRasterizer
{
    /// <summary>
    /// How much nearer than what is drawn a pixel must be, as a factor on one over its distance:
    /// a pixel as near or nearer passes, as with a graphics card's "less or equal" test, and one
    /// differing only in the last bits counts as equally near (the window's 24-bit depth cannot tell
    /// them apart), so a surface drawn again over itself (the dense mesh over the floor it was
    /// taken from) shows as it does there.
    /// </summary>
    public const float DepthSlack = 1.000002f;

    private static readonly Vector256<int> Lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
    private static readonly Vector256<uint> PairMask = Vector256.Create(0x00FF00FFu);

    /// <summary>Fills one triangle on the target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(RasterTarget target, in RasterMaterial material, ScreenVertex v0, ScreenVertex v1, ScreenVertex v2)
    {
        long area = (long)(v1.X - v0.X) * (v2.Y - v0.Y) - (long)(v2.X - v0.X) * (v1.Y - v0.Y);
        if (area == 0) return;
        if (area < 0)
        {
            if (!material.DoubleSided) return; // seen from behind
            (v1, v2) = (v2, v1);
            area = -area;
        }

        int minX = Math.Min(v0.X, Math.Min(v1.X, v2.X)), maxX = Math.Max(v0.X, Math.Max(v1.X, v2.X));
        int minY = Math.Min(v0.Y, Math.Min(v1.Y, v2.Y)), maxY = Math.Max(v0.Y, Math.Max(v1.Y, v2.Y));
        // Pixels whose centres (16 x + 8) lie within the corners' box.
        int px0 = Math.Max(0, (minX + 7) >> 4), px1 = Math.Min(target.Width - 1, (maxX - 8) >> 4);
        int py0 = Math.Max(0, (minY + 7) >> 4), py1 = Math.Min(target.Height - 1, (maxY - 8) >> 4);
        if (px0 > px1 || py0 > py1) return;

        var setup = new Setup(v0, v1, v2, area);
        var texture = material.Texture;
        var sampler = texture is null ? default : Sampler.For(texture, LevelOf(texture, v0, v1, v2, area));

        fixed (uint* colour = target.Colour)
        fixed (float* depth = target.Depth)
        fixed (uint* texels = texture is null ? null : texture.Level(sampler.Level))
        {
            var shade = new Shade(material, texels, sampler);
            var edges = new Edges(v0, v1, v2, px0, py0);
            for (var py = py0; py <= py1; py++, edges.NextRow())
            {
                if (!edges.Span(px0, px1, out var xl, out var xr)) continue;
                DrawSpan(setup, edges, shade, colour + py * target.Stride, depth + py * target.Stride, target.Stride, py, px0, xl, xr);
            }
        }
    }

    // The level whose texels are about one pixel apart over the triangle: log2 of the ratio of its
    // area in texels to its area in pixels, halved, rounded.
    private static int LevelOf(SoftwareTexture texture, in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, long area)
    {
        if (texture.LevelCount == 1) return 0;
        var uvArea = MathF.Abs((v1.U - v0.U) * (v2.V - v0.V) - (v2.U - v0.U) * (v1.V - v0.V)) * texture.Width * texture.Height;
        var pixelArea = area / (float)(ScreenVertex.SubPixels * ScreenVertex.SubPixels);
        var ratio = 2 * uvArea / pixelArea;
        if (!(ratio >= 2)) return 0;
        var level = BitOperations.Log2(ratio >= 4e9f ? uint.MaxValue : (uint)ratio) / 2;
        return Math.Min(level, texture.LevelCount - 1);
    }

    // Compiled optimised at once: a run that draws a few pictures never gets past the first tier
    // otherwise, and there the vector code runs many times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DrawSpan(in Setup s, in Edges edges, in Shade shade, uint* colourRow, float* depthRow, int stride, int py, int px0, int xl, int xr)
    {
        var cy = (float)(py * ScreenVertex.SubPixels + 8 - s.Y0) * (1f / ScreenVertex.SubPixels);
        var cx = (float)(px0 * ScreenVertex.SubPixels + 8 - s.X0) * (1f / ScreenVertex.SubPixels);
        var invWRow = Vector256.Create(s.InvW0 + s.InvWdx * cx + s.InvWdy * cy);
        var uRow = Vector256.Create(s.U0 + s.Udx * cx + s.Udy * cy);
        var vRow = Vector256.Create(s.V0 + s.Vdx * cx + s.Vdy * cy);
        var lRow = Vector256.Create(s.L0 + s.Ldx * cx + s.Ldy * cy);
        var invWdx = Vector256.Create(s.InvWdx);
        var left = Vector256.Create(px0);
        // The edges' values over the first group, then stepped eight pixels at a time (whole
        // numbers: the same as computing them afresh).
        var offset0 = Vector256.Create(xl - px0) + Lanes;
        var e0 = Vector256.Create(edges.E0) + Vector256.Create(edges.Step0) * offset0;
        var e1 = Vector256.Create(edges.E1) + Vector256.Create(edges.Step1) * offset0;
        var e2 = Vector256.Create(edges.E2) + Vector256.Create(edges.Step2) * offset0;
        var s0 = Vector256.Create(edges.Step0 * 8);
        var s1 = Vector256.Create(edges.Step1 * 8);
        var s2 = Vector256.Create(edges.Step2 * 8);
        for (var x = xl; x <= xr; x += 8, e0 += s0, e1 += s1, e2 += s2)
        {
            // A group that would run past the row's end steps back inside it; the pixels it
            // steps back over are left as they are by the mask.
            var xs = x;
            Vector256<int> inside;
            if (x + 8 <= stride) inside = e0 | e1 | e2;
            else
            {
                xs = stride - 8;
                var back = Vector256.Create(xs - x);
                inside = (e0 + Vector256.Create(edges.Step0) * back) | (e1 + Vector256.Create(edges.Step1) * back) | (e2 + Vector256.Create(edges.Step2) * back);
            }
            var lane = Vector256.Create(xs) + Lanes;
            var offset = lane - left;
            // Inside all three edges (no edge's value negative), and within this group.
            var mask = Vector256.GreaterThanOrEqual(inside, Vector256<int>.Zero) & Vector256.GreaterThanOrEqual(lane, Vector256.Create(x));
            var k = Vector256.ConvertToSingle(offset);
            var invW = invWRow + invWdx * k;
            var depthOld = Vector256.Load(depthRow + xs);
            mask &= Vector256.GreaterThanOrEqual(invW * Vector256.Create(DepthSlack), depthOld).AsInt32();
            if (mask == Vector256<int>.Zero) continue;

            var w = Vector256<float>.One / invW;
            var old = Vector256.Load(colourRow + xs);
            var fresh = shade.Pixels(s, uRow, vRow, lRow, k, w, old);
            Vector256.ConditionalSelect(mask.AsUInt32(), fresh, old).Store(colourRow + xs);
            if (shade.WriteDepth) Vector256.ConditionalSelect(mask.AsSingle(), invW, depthOld).Store(depthRow + xs);
        }
    }

    /// <summary>Interpolation planes of one triangle, in pixels measured from its first corner.</summary>
    private readonly struct Setup
    {
        public readonly int X0, Y0;
        public readonly float InvW0, InvWdx, InvWdy, U0, Udx, Udy, V0, Vdx, Vdy, L0, Ldx, Ldy;

        public Setup(in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, long area)
        {
            X0 = v0.X;
            Y0 = v0.Y;
            const float toPixels = 1f / ScreenVertex.SubPixels;
            float x1 = (v1.X - v0.X) * toPixels, y1 = (v1.Y - v0.Y) * toPixels;
            float x2 = (v2.X - v0.X) * toPixels, y2 = (v2.Y - v0.Y) * toPixels;
            var inverse = 1f / (area * (toPixels * toPixels));
            Plane(v0.InvW, v1.InvW, v2.InvW, x1, y1, x2, y2, inverse, out InvW0, out InvWdx, out InvWdy);
            Plane(v0.UoW, v1.UoW, v2.UoW, x1, y1, x2, y2, inverse, out U0, out Udx, out Udy);
            Plane(v0.VoW, v1.VoW, v2.VoW, x1, y1, x2, y2, inverse, out V0, out Vdx, out Vdy);
            Plane(v0.LoW, v1.LoW, v2.LoW, x1, y1, x2, y2, inverse, out L0, out Ldx, out Ldy);
        }

        private static void Plane(float a0, float a1, float a2, float x1, float y1, float x2, float y2, float inverse, out float at0, out float dx, out float dy)
        {
            float d1 = a1 - a0, d2 = a2 - a0;
            at0 = a0;
            dx = (d1 * y2 - d2 * y1) * inverse;
            dy = (d2 * x1 - d1 * x2) * inverse;
        }
    }

    /// <summary>
    /// The three edges of a triangle (its corners counter-clockwise), each E(p) = A (px − ax) + B (py − ay),
    /// not negative inside, in whole sixteenths of a pixel. A pixel centre exactly on an edge counts
    /// for the triangle on one side of it only (a bias of −1 on the other). E is kept at the centre of
    /// the row's first pixel and stepped along, so nothing is divided; a row's span is first narrowed
    /// in floating point (a pixel generous), then each pixel decided on the whole numbers.
    /// </summary>
    private struct Edges
    {
        public int E0, E1, E2;
        public readonly int Step0, Step1, Step2;
        private readonly int rowStep0, rowStep1, rowStep2;
        private readonly float inverse0, inverse1, inverse2;

        public Edges(in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, int px0, int py0)
        {
            Make(v1, v2, px0, py0, out E0, out Step0, out rowStep0, out inverse0);
            Make(v2, v0, px0, py0, out E1, out Step1, out rowStep1, out inverse1);
            Make(v0, v1, px0, py0, out E2, out Step2, out rowStep2, out inverse2);
        }

        private static void Make(in ScreenVertex from, in ScreenVertex to, int px0, int py0, out int e, out int step, out int rowStep, out float inverse)
        {
            long a = from.Y - to.Y, b = to.X - from.X;
            var owns = a > 0 || (a == 0 && b < 0);
            const int sub = ScreenVertex.SubPixels;
            e = (int)(a * (px0 * sub + 8 - from.X) + b * (py0 * sub + 8 - from.Y) + (owns ? 0 : -1));
            step = (int)(a * sub);
            rowStep = (int)(b * sub);
            inverse = step == 0 ? 0 : 1f / step;
        }

        public void NextRow()
        {
            E0 += rowStep0;
            E1 += rowStep1;
            E2 += rowStep2;
        }

        public readonly bool Span(int px0, int px1, out int xl, out int xr)
        {
            float lo = 0, hi = px1 - px0;
            return Narrow(E0, Step0, inverse0, ref lo, ref hi) && Narrow(E1, Step1, inverse1, ref lo, ref hi) && Narrow(E2, Step2, inverse2, ref lo, ref hi)
                ? Round(px0, lo, hi, out xl, out xr) : Empty(out xl, out xr);
        }

        private static bool Narrow(int e, int step, float inverse, ref float lo, ref float hi)
        {
            if (step == 0) return e >= 0;
            var k = -e * inverse; // where the edge's value crosses 0, in pixels from the row's first
            if (step > 0) lo = MathF.Max(lo, k - 1);
            else hi = MathF.Min(hi, k + 1);
            return lo <= hi;
        }

        private static bool Round(int px0, float lo, float hi, out int xl, out int xr)
        {
            xl = px0 + (int)MathF.Ceiling(lo);
            xr = px0 + (int)MathF.Floor(hi);
            return xl <= xr;
        }

        private static bool Empty(out int xl, out int xr)
        {
            xl = 0;
            xr = -1;
            return false;
        }
    }

    /// <summary>Which level of a texture is read, its size and its row stride.</summary>
    private readonly struct Sampler
    {
        public readonly int Level, Width, Height, Stride;

        private Sampler(int level, int width, int height, int stride)
        {
            Level = level;
            Width = width;
            Height = height;
            Stride = stride;
        }

        public static Sampler For(SoftwareTexture texture, int level) =>
            new(level, texture.LevelWidth(level), texture.LevelHeight(level), texture.LevelStride(level));
    }

    /// <summary>The colour of a group of pixels: the texture sampled, times the tint and the light, mixed over what is there when the draw blends.</summary>
    private readonly struct Shade
    {
        private readonly uint* texels;
        private readonly Sampler sampler;
        private readonly bool varyingLight, blend, textured;
        private readonly Vector256<float> tintR, tintG, tintB;
        private readonly Vector256<ushort> factorRB, factorGA;
        private readonly int alphaFactor;
        public readonly bool WriteDepth;

        public Shade(in RasterMaterial m, uint* texels, Sampler sampler)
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
        public Vector256<uint> Pixels(in Setup s, Vector256<float> uRow, Vector256<float> vRow, Vector256<float> lRow, Vector256<float> k, Vector256<float> w, Vector256<uint> old)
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
}
