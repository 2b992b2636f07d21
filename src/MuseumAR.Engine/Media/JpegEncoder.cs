using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MuseumAR.Engine.Media;

/// <summary>
/// A baseline JPEG encoder for the screen recorder's frames: full-resolution colour (no chroma
/// subsampling, so the interface's coloured text stays sharp) and the standard's example tables,
/// the colour conversion and the DCT eight values at a time. The same picture and quality give the
/// same bytes on every machine. One encoder per thread of use; its buffers are reused, so encoding
/// frame after frame allocates nothing once they have grown.
/// </summary>
public sealed class JpegEncoder
{
    private readonly byte[] lumaQuant, chromaQuant;
    private readonly float[] lumaScale = new float[64], chromaScale = new float[64];
    private readonly Scan scan;

    // The scale each coefficient of the float DCT carries (its axes' cos(kπ/16)·√2, times 8).
    private static readonly float[] Aan = { 1f, 1.387039845f, 1.306562965f, 1.175875602f, 1f, 0.785694958f, 0.541196100f, 0.275899379f };

    /// <summary>Makes an encoder of a quality of 1..100.</summary>
    public JpegEncoder(int quality = 90)
    {
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), $"a JPEG quality runs from 1 to 100, got {quality}");
        Quality = quality;
        lumaQuant = JpegTables.Quantisation(true, quality);
        chromaQuant = JpegTables.Quantisation(false, quality);
        // The DCT leaves its coefficients transposed (see Scan.Transform): the divisors follow.
        for (var u = 0; u < 8; u++)
            for (var v = 0; v < 8; v++)
            {
                lumaScale[v * 8 + u] = 1f / (lumaQuant[u * 8 + v] * Aan[u] * Aan[v] * 8f);
                chromaScale[v * 8 + u] = 1f / (chromaQuant[u * 8 + v] * Aan[u] * Aan[v] * 8f);
            }
        scan = new Scan(this);
    }

    /// <summary>The quality the quantisation tables were scaled for, 1..100.</summary>
    public int Quality { get; }

    /// <summary>
    /// Encodes a picture of 0xAABBGGRR pixels, rows from the bottom (the engine's pictures), into
    /// <paramref name="output"/> from its start, replacing it by a larger array when it is too
    /// small; returns the file's length. Alpha is ignored.
    /// </summary>
    public int Encode(ReadOnlySpan<uint> pixels, int width, int height, ref byte[] output)
    {
        if (width is < 1 or > 65535 || height is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), $"a JPEG picture is 1 to 65535 pixels a side, got {width}x{height}");
        if (pixels.Length < width * height) throw new ArgumentException($"{width}x{height} pixels need {width * height} values, got {pixels.Length}", nameof(pixels));
        unsafe
        {
            fixed (uint* source = pixels) scan.Encode(new Picture(source, width, height), 0, (height + 7) / 8);
        }
        var length = HeaderLength + scan.Length + 2;
        if (output.Length < length) output = new byte[length + length / 4];
        var at = WriteHeader(output, width, height);
        scan.Bytes.AsSpan(0, scan.Length).CopyTo(output.AsSpan(at));
        at += scan.Length;
        output[at++] = 0xFF;
        output[at++] = 0xD9; // end of image
        return at;
    }

    private const int HeaderLength = 2 + 18 + 2 * 69 + 19 + 4 * 5 + 12 + 12 + 162 + 162 + 14;

    private int WriteHeader(byte[] o, int width, int height)
    {
        var at = 0;
        void Byte(int b) => o[at++] = (byte)b;
        void Word(int w) { o[at++] = (byte)(w >> 8); o[at++] = (byte)w; }
        Word(0xFFD8); // start of image
        Word(0xFFE0); Word(16); Byte('J'); Byte('F'); Byte('I'); Byte('F'); Byte(0); Byte(1); Byte(1); Byte(0); Word(1); Word(1); Byte(0); Byte(0);
        foreach (var (id, table) in new[] { (0, lumaQuant), (1, chromaQuant) })
        {
            Word(0xFFDB); Word(67); Byte(id);
            for (var n = 0; n < 64; n++) Byte(table[JpegTables.ZigZag[n]]);
        }
        Word(0xFFC0); Word(17); Byte(8); Word(height); Word(width); Byte(3);
        Byte(1); Byte(0x11); Byte(0); // Y: no subsampling, table 0
        Byte(2); Byte(0x11); Byte(1); // Cb
        Byte(3); Byte(0x11); Byte(1); // Cr
        HuffmanTable(0x00, JpegTables.DcLumaCounts, JpegTables.DcLumaValues);
        HuffmanTable(0x10, JpegTables.AcLumaCounts, JpegTables.AcLumaValues);
        HuffmanTable(0x01, JpegTables.DcChromaCounts, JpegTables.DcChromaValues);
        HuffmanTable(0x11, JpegTables.AcChromaCounts, JpegTables.AcChromaValues);
        Word(0xFFDA); Word(12); Byte(3); Byte(1); Byte(0x00); Byte(2); Byte(0x11); Byte(3); Byte(0x11); Byte(0); Byte(63); Byte(0);
        return at;

        void HuffmanTable(int id, byte[] counts, byte[] values)
        {
            Word(0xFFC4); Word(2 + 1 + 16 + values.Length); Byte(id);
            foreach (var c in counts) Byte(c);
            foreach (var v in values) Byte(v);
        }
    }

    private readonly unsafe struct Picture(uint* pixels, int width, int height)
    {
        public readonly uint* Pixels = pixels;
        public readonly int Width = width, Height = height;
    }

    /// <summary>The picture's scan: its planes of colour, its DC predictions and its entropy-coded bytes.</summary>
    private sealed class Scan(JpegEncoder encoder)
    {
        private static readonly (ushort[] Codes, byte[] Lengths) DcLuma = JpegTables.Codes(JpegTables.DcLumaCounts, JpegTables.DcLumaValues);
        private static readonly (ushort[] Codes, byte[] Lengths) AcLuma = JpegTables.Codes(JpegTables.AcLumaCounts, JpegTables.AcLumaValues);
        private static readonly (ushort[] Codes, byte[] Lengths) DcChroma = JpegTables.Codes(JpegTables.DcChromaCounts, JpegTables.DcChromaValues);
        private static readonly (ushort[] Codes, byte[] Lengths) AcChroma = JpegTables.Codes(JpegTables.AcChromaCounts, JpegTables.AcChromaValues);

        // Where a transposed block's coefficient of each zig-zag position lies.
        private static readonly byte[] ZigZagTransposed = JpegTables.ZigZag.Select(i => (byte)((i % 8) * 8 + i / 8)).ToArray();

        private float[] y = [], cb = [], cr = [];
        private readonly int[] quantised = new int[64];
        private readonly int[] ordered = new int[64];
        private int dcY, dcCb, dcCr;
        private ulong bits;
        private int bitCount;

        public byte[] Bytes = new byte[64 * 1024];
        public int Length;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public unsafe void Encode(Picture picture, int firstRow, int endRow)
        {
            var padded = (picture.Width + 7) & ~7;
            if (y.Length < padded * 8)
            {
                y = new float[padded * 8];
                cb = new float[padded * 8];
                cr = new float[padded * 8];
            }
            dcY = dcCb = dcCr = 0;
            bits = 0;
            bitCount = 0;
            Length = 0;
            for (var row = firstRow; row < endRow; row++)
            {
                ToPlanes(picture, row, padded);
                for (var x = 0; x < padded; x += 8)
                {
                    Reserve(3 * 640);
                    Block(y, x, padded, encoder.lumaScale, ref dcY, DcLuma, AcLuma);
                    Block(cb, x, padded, encoder.chromaScale, ref dcCb, DcChroma, AcChroma);
                    Block(cr, x, padded, encoder.chromaScale, ref dcCr, DcChroma, AcChroma);
                }
            }
            // The last byte's free bits are ones, as the standard pads.
            if (bitCount % 8 != 0) Put((1u << (8 - bitCount % 8)) - 1, 8 - bitCount % 8);
            FlushWhole();
        }

        // The eight picture rows of an MCU row as Y, Cb, Cr levels about zero; the picture's last
        // column and row are repeated to fill the blocks past its edges.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private unsafe void ToPlanes(Picture picture, int mcuRow, int padded)
        {
            var r299 = Vector256.Create(0.299f); var g587 = Vector256.Create(0.587f); var b114 = Vector256.Create(0.114f);
            var rCb = Vector256.Create(-0.168736f); var gCb = Vector256.Create(-0.331264f); var half = Vector256.Create(0.5f);
            var gCr = Vector256.Create(-0.418688f); var bCr = Vector256.Create(-0.081312f); var level = Vector256.Create(128f);
            var mask = Vector256.Create(0xFFu);
            Span<uint> edge = stackalloc uint[8];
            for (var r = 0; r < 8; r++)
            {
                var imageRow = Math.Min(mcuRow * 8 + r, picture.Height - 1);
                var source = picture.Pixels + (long)(picture.Height - 1 - imageRow) * picture.Width;
                var at = r * padded;
                for (var x = 0; x < padded; x += 8)
                {
                    Vector256<uint> p;
                    if (x + 8 <= picture.Width) p = Vector256.Load(source + x);
                    else
                    {
                        for (var i = 0; i < 8; i++) edge[i] = source[Math.Min(x + i, picture.Width - 1)];
                        p = Vector256.Create<uint>(edge);
                    }
                    var red = Vector256.ConvertToSingle((p & mask).AsInt32());
                    var green = Vector256.ConvertToSingle((Vector256.ShiftRightLogical(p, 8) & mask).AsInt32());
                    var blue = Vector256.ConvertToSingle((Vector256.ShiftRightLogical(p, 16) & mask).AsInt32());
                    // Products and sums kept apart (no fused multiply-add), so every machine gets the same bytes.
                    (red * r299 + green * g587 + blue * b114 - level).StoreUnsafe(ref y[at + x]);
                    (red * rCb + green * gCb + blue * half).StoreUnsafe(ref cb[at + x]);
                    (red * half + green * gCr + blue * bCr).StoreUnsafe(ref cr[at + x]);
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Block(float[] plane, int x, int stride, float[] scale, ref int dc, (ushort[] Codes, byte[] Lengths) dcTable, (ushort[] Codes, byte[] Lengths) acTable)
        {
            Transform(plane, x, stride, scale);
            var zz = ZigZagTransposed;
            for (var n = 0; n < 64; n++) ordered[n] = quantised[zz[n]];

            var diff = ordered[0] - dc;
            dc = ordered[0];
            var size = Magnitude(diff);
            Put(dcTable.Codes[size], dcTable.Lengths[size]);
            if (size > 0) Put(Amplitude(diff, size), size);

            // The AC coefficients that are not zero, as bits in zig-zag order (bit 0, the DC, left out).
            ulong nonZero = 0;
            for (var i = 0; i < 8; i++)
            {
                var v = Vector256.LoadUnsafe(ref ordered[i * 8]);
                nonZero |= (ulong)(~Vector256.ExtractMostSignificantBits(Vector256.Equals(v, Vector256<int>.Zero)) & 0xFF) << (i * 8);
            }
            nonZero &= ~1ul;
            var last = 0;
            while (nonZero != 0)
            {
                var n = BitOperations.TrailingZeroCount(nonZero);
                nonZero &= nonZero - 1;
                var run = n - last - 1;
                while (run >= 16)
                {
                    Put(acTable.Codes[0xF0], acTable.Lengths[0xF0]);
                    run -= 16;
                }
                var value = ordered[n];
                var bitsOf = Magnitude(value);
                var symbol = (run << 4) | bitsOf;
                Put(acTable.Codes[symbol], acTable.Lengths[symbol]);
                Put(Amplitude(value, bitsOf), bitsOf);
                last = n;
            }
            if (last != 63) Put(acTable.Codes[0x00], acTable.Lengths[0x00]);
        }

        // The float DCT of the standard's reference code, eight columns at a time: once down the
        // columns, transpose, once along the rows. The result is left transposed (the coefficient
        // of vertical frequency u and horizontal v at v·8 + u); the divisors and the zig-zag order
        // are laid out to match. Then quantised: scaled and rounded to the nearest whole number.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Transform(float[] plane, int x, int stride, float[] scale)
        {
            ref var start = ref plane[x];
            var r0 = Vector256.LoadUnsafe(ref start);
            var r1 = Vector256.LoadUnsafe(ref start, (nuint)stride);
            var r2 = Vector256.LoadUnsafe(ref start, (nuint)(2 * stride));
            var r3 = Vector256.LoadUnsafe(ref start, (nuint)(3 * stride));
            var r4 = Vector256.LoadUnsafe(ref start, (nuint)(4 * stride));
            var r5 = Vector256.LoadUnsafe(ref start, (nuint)(5 * stride));
            var r6 = Vector256.LoadUnsafe(ref start, (nuint)(6 * stride));
            var r7 = Vector256.LoadUnsafe(ref start, (nuint)(7 * stride));
            Dct(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);
            Transpose(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);
            Dct(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);
            Quantise(r0, scale, 0); Quantise(r1, scale, 8); Quantise(r2, scale, 16); Quantise(r3, scale, 24);
            Quantise(r4, scale, 32); Quantise(r5, scale, 40); Quantise(r6, scale, 48); Quantise(r7, scale, 56);
        }

        private void Quantise(Vector256<float> v, float[] scale, int at) =>
            Vector256.ConvertToInt32(Vector256.Round(v * Vector256.LoadUnsafe(ref scale[at]))).StoreUnsafe(ref quantised[at]);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Dct(ref Vector256<float> d0, ref Vector256<float> d1, ref Vector256<float> d2, ref Vector256<float> d3,
            ref Vector256<float> d4, ref Vector256<float> d5, ref Vector256<float> d6, ref Vector256<float> d7)
        {
            var c707 = Vector256.Create(0.707106781f);
            var tmp0 = d0 + d7; var tmp7 = d0 - d7;
            var tmp1 = d1 + d6; var tmp6 = d1 - d6;
            var tmp2 = d2 + d5; var tmp5 = d2 - d5;
            var tmp3 = d3 + d4; var tmp4 = d3 - d4;

            var tmp10 = tmp0 + tmp3; var tmp13 = tmp0 - tmp3;
            var tmp11 = tmp1 + tmp2; var tmp12 = tmp1 - tmp2;
            d0 = tmp10 + tmp11;
            d4 = tmp10 - tmp11;
            var z1 = (tmp12 + tmp13) * c707;
            d2 = tmp13 + z1;
            d6 = tmp13 - z1;

            tmp10 = tmp4 + tmp5;
            tmp11 = tmp5 + tmp6;
            tmp12 = tmp6 + tmp7;
            var z5 = (tmp10 - tmp12) * Vector256.Create(0.382683433f);
            var z2 = Vector256.Create(0.541196100f) * tmp10 + z5;
            var z4 = Vector256.Create(1.306562965f) * tmp12 + z5;
            var z3 = tmp11 * c707;
            var z11 = tmp7 + z3;
            var z13 = tmp7 - z3;
            d5 = z13 + z2;
            d3 = z13 - z2;
            d1 = z11 + z4;
            d7 = z11 - z4;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Transpose(ref Vector256<float> r0, ref Vector256<float> r1, ref Vector256<float> r2, ref Vector256<float> r3,
            ref Vector256<float> r4, ref Vector256<float> r5, ref Vector256<float> r6, ref Vector256<float> r7)
        {
            if (Avx.IsSupported)
            {
                var t0 = Avx.UnpackLow(r0, r1); var t1 = Avx.UnpackHigh(r0, r1);
                var t2 = Avx.UnpackLow(r2, r3); var t3 = Avx.UnpackHigh(r2, r3);
                var t4 = Avx.UnpackLow(r4, r5); var t5 = Avx.UnpackHigh(r4, r5);
                var t6 = Avx.UnpackLow(r6, r7); var t7 = Avx.UnpackHigh(r6, r7);
                var s0 = Avx.Shuffle(t0, t2, 0x44); var s1 = Avx.Shuffle(t0, t2, 0xEE);
                var s2 = Avx.Shuffle(t1, t3, 0x44); var s3 = Avx.Shuffle(t1, t3, 0xEE);
                var s4 = Avx.Shuffle(t4, t6, 0x44); var s5 = Avx.Shuffle(t4, t6, 0xEE);
                var s6 = Avx.Shuffle(t5, t7, 0x44); var s7 = Avx.Shuffle(t5, t7, 0xEE);
                r0 = Avx.Permute2x128(s0, s4, 0x20); r1 = Avx.Permute2x128(s1, s5, 0x20);
                r2 = Avx.Permute2x128(s2, s6, 0x20); r3 = Avx.Permute2x128(s3, s7, 0x20);
                r4 = Avx.Permute2x128(s0, s4, 0x31); r5 = Avx.Permute2x128(s1, s5, 0x31);
                r6 = Avx.Permute2x128(s2, s6, 0x31); r7 = Avx.Permute2x128(s3, s7, 0x31);
                return;
            }
            Span<float> m = stackalloc float[64];
            r0.CopyTo(m); r1.CopyTo(m[8..]); r2.CopyTo(m[16..]); r3.CopyTo(m[24..]);
            r4.CopyTo(m[32..]); r5.CopyTo(m[40..]); r6.CopyTo(m[48..]); r7.CopyTo(m[56..]);
            Span<float> t = stackalloc float[64];
            for (var i = 0; i < 8; i++)
                for (var j = 0; j < 8; j++) t[j * 8 + i] = m[i * 8 + j];
            r0 = Vector256.Create<float>(t); r1 = Vector256.Create<float>(t[8..]); r2 = Vector256.Create<float>(t[16..]); r3 = Vector256.Create<float>(t[24..]);
            r4 = Vector256.Create<float>(t[32..]); r5 = Vector256.Create<float>(t[40..]); r6 = Vector256.Create<float>(t[48..]); r7 = Vector256.Create<float>(t[56..]);
        }

        // The number of bits of a value's magnitude (its JPEG category) and the bits written for it.
        private static int Magnitude(int value) => value == 0 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(value));

        private static uint Amplitude(int value, int size) => (uint)(value < 0 ? value + (1 << size) - 1 : value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Put(uint value, int length)
        {
            bits = (bits << length) | value;
            bitCount += length;
            if (bitCount < 32) return;
            var word = (uint)(bits >> (bitCount - 32));
            // Any 0xFF byte must be followed by a zero byte; most words have none and go out whole.
            if (!HasFF(word))
            {
                BinaryPrimitives.WriteUInt32BigEndian(Bytes.AsSpan(Length), word);
                Length += 4;
            }
            else
            {
                for (var s = 24; s >= 0; s -= 8)
                {
                    var b = (byte)(word >> s);
                    Bytes[Length++] = b;
                    if (b == 0xFF) Bytes[Length++] = 0;
                }
            }
            bitCount -= 32;
        }

        private static bool HasFF(uint word)
        {
            var inverted = ~word; // a 0xFF byte becomes a zero byte
            return ((inverted - 0x01010101u) & ~inverted & 0x80808080u) != 0;
        }

        private void FlushWhole()
        {
            while (bitCount >= 8)
            {
                var b = (byte)(bits >> (bitCount - 8));
                Bytes[Length++] = b;
                if (b == 0xFF) Bytes[Length++] = 0;
                bitCount -= 8;
            }
        }

        private void Reserve(int more)
        {
            if (Length + more <= Bytes.Length) return;
            Array.Resize(ref Bytes, Math.Max(Bytes.Length * 2, Length + more));
        }
    }
}
