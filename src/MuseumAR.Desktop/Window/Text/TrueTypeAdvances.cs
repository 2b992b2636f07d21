using System.Buffers.Binary;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// The horizontal advances of a TrueType font's characters, read from its own tables (cmap, hhea,
/// hmtx) as fractions of the pixel size it is loaded at. Raylib keeps a glyph's advance as whole
/// pixels, cut down: at 14 px a space loses a fifth of its width and words run together
/// ("around it twists" drawn as "around ittwists"), so the window lays text out with these.
/// </summary>
internal sealed class TrueTypeAdvances
{
    private readonly Dictionary<int, float> perPixel;

    private TrueTypeAdvances(Dictionary<int, float> perPixel) => this.perPixel = perPixel;

    /// <summary>The advance of a character in pixels at a pixel size; null when the font has no glyph for it.</summary>
    public float? At(int codepoint, float pixelSize) => perPixel.TryGetValue(codepoint, out var a) ? a * pixelSize : null;

    /// <summary>Reads the advances of the given characters from a TrueType file; throws <see cref="InvalidDataException"/> for one it cannot read.</summary>
    public static TrueTypeAdvances Read(string path, IEnumerable<int> codepoints) => Read(File.ReadAllBytes(path), codepoints, path);

    /// <summary>Reads the advances of the given characters from the bytes of a TrueType file.</summary>
    public static TrueTypeAdvances Read(byte[] font, IEnumerable<int> codepoints, string name = "the font")
    {
        try
        {
            var hhea = Table(font, "hhea", name);
            var hmtx = Table(font, "hmtx", name);
            var cmap = Table(font, "cmap", name);
            // The pixel size is the height from the lowest descender to the highest ascender, as the
            // rasterizer Raylib uses scales glyphs: advances here are in that same measure.
            var height = I16(font, hhea + 4) - I16(font, hhea + 6);
            var metrics = U16(font, hhea + 34);
            if (height <= 0 || metrics == 0) throw new InvalidDataException($"{name}: its hhea table has no height or no metrics");
            var map = UnicodeMap(font, cmap, name);
            var perPixel = new Dictionary<int, float>();
            foreach (var cp in codepoints)
            {
                var glyph = map(cp);
                if (glyph == 0) continue;
                var advance = U16(font, hmtx + 4 * Math.Min(glyph, metrics - 1));
                perPixel[cp] = advance / (float)height;
            }
            return new TrueTypeAdvances(perPixel);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"{name}: its tables point outside the file");
        }
    }

    private static int Table(byte[] font, string tag, string name)
    {
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8, 4)));
        }
        throw new InvalidDataException($"{name}: it has no '{tag}' table");
    }

    // The font's map from Unicode characters of the Basic Multilingual Plane to glyphs (cmap format 4).
    private static Func<int, int> UnicodeMap(byte[] font, int cmap, string name)
    {
        var count = U16(font, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var table = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4, 4)));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && U16(font, table) == 4) return cp => Format4(font, table, cp);
        }
        throw new InvalidDataException($"{name}: it has no Unicode character map of format 4");
    }

    private static int Format4(byte[] font, int table, int cp)
    {
        if (cp is < 0 or > 0xFFFF) return 0;
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            if (cp > U16(font, ends + 2 * s)) continue;
            var start = U16(font, starts + 2 * s);
            if (cp < start) return 0;
            var delta = I16(font, deltas + 2 * s);
            var rangeOffset = U16(font, offsets + 2 * s);
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            var glyph = U16(font, offsets + 2 * s + rangeOffset + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at, 2));
}
