using System.Runtime.CompilerServices;
namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// A texture as the software renderer samples it: 32-bit texels (<see cref="PixelBuffer"/>'s
/// layout, rows from the bottom) and a chain of halved copies for surfaces seen from afar, each
/// texel of a smaller level the rounded mean of four of the level above. Textures repeat; so that
/// the four texels of a bilinear sample are always side by side in memory, each level is stored
/// with a border one texel wide all round holding the texels of the opposite edges.
/// </summary>
public sealed class SoftwareTexture
{
    private uint[][] levels = Array.Empty<uint[]>();
    private int[] widths = Array.Empty<int>(), heights = Array.Empty<int>();

    /// <summary>Width of the full-size level.</summary>
    public int Width { get; private set; }

    /// <summary>Height of the full-size level.</summary>
    public int Height { get; private set; }

    /// <summary>True when some texel is not opaque, so drawing it blends.</summary>
    public bool HasAlpha { get; private set; }

    /// <summary>Number of levels, the full size first.</summary>
    public int LevelCount => levels.Length;

    /// <summary>The version of the engine texture the texels were taken from.</summary>
    public int SourceVersion { get; private set; } = -1;

    /// <summary>The texels of a level with their border: rows of <see cref="LevelStride"/> texels, texel (x, y) at (y + 1) × stride + x + 1.</summary>
    public uint[] Level(int level) => levels[level];

    /// <summary>Width of a level.</summary>
    public int LevelWidth(int level) => widths[level];

    /// <summary>Height of a level.</summary>
    public int LevelHeight(int level) => heights[level];

    /// <summary>Texels from one row of a level to the next: its width and the border.</summary>
    public int LevelStride(int level) => widths[level] + 2;

    /// <summary>One texel of a level (x from the left, y from the bottom).</summary>
    public uint Texel(int level, int x, int y) => levels[level][(y + 1) * LevelStride(level) + x + 1];

    /// <summary>Takes the pixels of an engine texture, reusing this copy's arrays when the size is unchanged.</summary>
    public void Load(Texture2D source)
    {
        int w = source.Width, h = source.Height;
        if (w != Width || h != Height)
        {
            Width = w;
            Height = h;
            var count = 1;
            for (int lw = w, lh = h; lw > 1 || lh > 1; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) count++;
            levels = new uint[count][];
            widths = new int[count];
            heights = new int[count];
            for (int i = 0, lw = w, lh = h; i < count; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            {
                widths[i] = lw;
                heights[i] = lh;
                levels[i] = new uint[(lw + 2) * (lh + 2)];
            }
        }
        HasAlpha = Convert(source, levels[0], w + 2);
        Border(levels[0], w, h);
        for (var i = 1; i < levels.Length; i++)
        {
            Halve(levels[i - 1], widths[i - 1], heights[i - 1], levels[i], widths[i], heights[i]);
            Border(levels[i], widths[i], heights[i]);
        }
        SourceVersion = source.Version;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Convert(Texture2D source, uint[] into, int stride)
    {
        var data = source.Data;
        int w = source.Width, h = source.Height;
        var opaque = true;
        for (var y = 0; y < h; y++)
        {
            var o = (y + 1) * stride + 1;
            if (source.BytesPerPixel == 3)
            {
                for (int x = 0, j = y * w * 3; x < w; x++, j += 3) into[o + x] = PixelBuffer.Pack(data[j], data[j + 1], data[j + 2]);
                continue;
            }
            for (int x = 0, j = y * w * 4; x < w; x++, j += 4)
            {
                into[o + x] = PixelBuffer.Pack(data[j], data[j + 1], data[j + 2], data[j + 3]);
                opaque &= data[j + 3] == 255;
            }
        }
        return !opaque;
    }

    // The border: each row's first and last texels beyond its ends the other way round, then the
    // first and last rows (borders included) beyond them likewise.
    private static void Border(uint[] t, int w, int h)
    {
        var stride = w + 2;
        for (var y = 1; y <= h; y++)
        {
            var row = y * stride;
            t[row] = t[row + w];
            t[row + w + 1] = t[row + 1];
        }
        Array.Copy(t, h * stride, t, 0, stride);
        Array.Copy(t, stride, t, (h + 1) * stride, stride);
    }

    // Each texel the rounded mean of the (up to) four it covers; an odd last row or column of the
    // level above is left out, as a halving keeps whole texels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Halve(uint[] from, int fw, int fh, uint[] to, int tw, int th)
    {
        int sx = fw > 1 ? 2 : 1, sy = fh > 1 ? 2 : 1;
        int fs = fw + 2, ts = tw + 2;
        for (var y = 0; y < th; y++)
        {
            var r0 = (y * sy + 1) * fs + 1;
            var r1 = (y * sy + sy) * fs + 1;
            for (var x = 0; x < tw; x++)
            {
                int x0 = x * sx, x1 = x0 + sx - 1;
                uint a = from[r0 + x0], b = from[r0 + x1], c = from[r1 + x0], d = from[r1 + x1];
                // Red with blue, and green with alpha, summed two channels at a time (no carries cross).
                var rb = (a & 0x00FF00FF) + (b & 0x00FF00FF) + (c & 0x00FF00FF) + (d & 0x00FF00FF) + 0x00020002;
                var ga = ((a >> 8) & 0x00FF00FF) + ((b >> 8) & 0x00FF00FF) + ((c >> 8) & 0x00FF00FF) + ((d >> 8) & 0x00FF00FF) + 0x00020002;
                to[(y + 1) * ts + x + 1] = ((rb >> 2) & 0x00FF00FF) | (((ga >> 2) & 0x00FF00FF) << 8);
            }
        }
    }
}
