namespace MuseumAR.Engine.Text;

/// <summary>
/// A TrueType font read from its own tables: the Unicode character map (cmap format 4), the
/// horizontal metrics (hhea, hmtx) and the glyph outlines (head, loca, glyf). Values are font
/// units, y up. Reading checks the table directory at once; a glyph's outline is read when asked.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly FontBytes bytes;
    private readonly int hmtx, metricCount, loca, glyf, glyfEnd;
    private readonly bool longLoca;
    // cmap format 4: the segments' end codes, start codes, deltas and range offsets, in the file.
    private readonly int segments, ends, starts, deltas, rangeOffsets;

    private TrueTypeFont(FontBytes bytes)
    {
        this.bytes = bytes;
        var head = Table("head");
        var hhea = Table("hhea");
        var maxp = Table("maxp");
        hmtx = Table("hmtx");
        loca = Table("loca");
        glyf = Table("glyf", out var glyfLength);
        glyfEnd = bytes.Offset((long)glyf + glyfLength);
        UnitsPerEm = bytes.U16(head + 18);
        longLoca = bytes.I16(head + 50) == 1;
        Ascender = bytes.I16(hhea + 4);
        Descender = bytes.I16(hhea + 6);
        metricCount = bytes.U16(hhea + 34);
        GlyphCount = bytes.U16(maxp + 4);
        if (Ascender - Descender <= 0 || metricCount == 0 || GlyphCount == 0)
            throw bytes.Broken("its hhea or maxp table gives no height, metrics or glyphs");
        var map = UnicodeMap(Table("cmap"));
        segments = bytes.U16(map + 6) / 2;
        ends = map + 14;
        starts = ends + 2 * segments + 2;
        deltas = starts + 2 * segments;
        rangeOffsets = deltas + 2 * segments;
        bytes.U16(rangeOffsets + 2 * segments - 2); // the segment arrays lie inside the file
    }

    /// <summary>Reads a font from the bytes of a TrueType file; <paramref name="name"/> names it in errors. Throws <see cref="InvalidDataException"/> for a file it cannot read.</summary>
    public static TrueTypeFont Read(byte[] file, string name) => new(new FontBytes(file, name));

    /// <summary>The name the font was read under (its file), for messages.</summary>
    public string Name => bytes.Name;

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>The typographic ascender of the horizontal header (above the baseline, positive).</summary>
    public int Ascender { get; }

    /// <summary>The typographic descender of the horizontal header (below the baseline, negative).</summary>
    public int Descender { get; }

    /// <summary>Ascender less descender: the font units that a pixel size spans, as the window's rasterizer scales glyphs.</summary>
    public int Height => Ascender - Descender;

    /// <summary>Number of glyphs in the font.</summary>
    public int GlyphCount { get; }

    /// <summary>The glyph of a Unicode character of the Basic Multilingual Plane; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF) return 0;
        // The segments are sorted by end code: the first that ends at or after the character.
        int low = 0, high = segments - 1;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (bytes.U16(ends + 2 * mid) < codepoint) low = mid + 1;
            else high = mid;
        }
        if (segments == 0 || bytes.U16(ends + 2 * low) < codepoint) return 0;
        var start = bytes.U16(starts + 2 * low);
        if (codepoint < start) return 0;
        var delta = bytes.I16(deltas + 2 * low);
        var rangeOffset = bytes.U16(rangeOffsets + 2 * low);
        if (rangeOffset == 0) return Checked((codepoint + delta) & 0xFFFF);
        var glyph = bytes.U16(rangeOffsets + 2 * low + rangeOffset + 2 * (codepoint - start));
        return glyph == 0 ? 0 : Checked((glyph + delta) & 0xFFFF);
    }

    /// <summary>How far the pen moves after a glyph, in font units.</summary>
    public int AdvanceWidth(int glyph) => bytes.U16(hmtx + 4 * Math.Min(Checked(glyph), metricCount - 1));

    /// <summary>The glyph's box from its header (xMin, yMin, xMax, yMax); all zero for a glyph without an outline.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Box(int glyph)
    {
        var (at, length) = GlyphData(glyph);
        if (length == 0) return default;
        return (bytes.I16(at + 2), bytes.I16(at + 4), bytes.I16(at + 6), bytes.I16(at + 8));
    }

    /// <summary>Adds the glyph's contours (components of a composite glyph placed by their transforms) to an outline.</summary>
    public void AddOutline(int glyph, GlyphOutline into) => GlyfReader.Read(this, glyph, into, depth: 0);

    internal FontBytes Bytes => bytes;

    /// <summary>Where a glyph's data starts in the file and how long it is (0: no outline).</summary>
    internal (int At, int Length) GlyphData(int glyph)
    {
        Checked(glyph);
        long from = longLoca ? bytes.U32(loca + 4 * glyph) : 2L * bytes.U16(loca + 2 * glyph);
        long to = longLoca ? bytes.U32(loca + 4 * glyph + 4) : 2L * bytes.U16(loca + 2 * glyph + 2);
        if (to < from || glyf + to > glyfEnd) throw bytes.Broken($"glyph {glyph}'s place in the loca table lies outside its glyf table");
        return (bytes.Offset(glyf + from), (int)(to - from));
    }

    private int Checked(int glyph) => glyph >= 0 && glyph < GlyphCount ? glyph : throw bytes.Broken($"glyph {glyph} does not exist (the font has {GlyphCount})");

    private int Table(string tag) => Table(tag, out _);

    private int Table(string tag, out long length)
    {
        var count = bytes.U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (bytes.U8(record) == tag[0] && bytes.U8(record + 1) == tag[1] && bytes.U8(record + 2) == tag[2] && bytes.U8(record + 3) == tag[3])
            {
                length = bytes.U32(record + 12);
                var at = bytes.Offset(bytes.U32(record + 8));
                bytes.Offset(at + length);
                return at;
            }
        }
        throw bytes.Broken($"it has no '{tag}' table");
    }

    // The map from Unicode characters of the Basic Multilingual Plane to glyphs (format 4).
    private int UnicodeMap(int cmap)
    {
        var count = bytes.U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = bytes.U16(record);
            var encoding = bytes.U16(record + 2);
            var table = bytes.Offset(cmap + bytes.U32(record + 4));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && bytes.U16(table) == 4) return table;
        }
        throw bytes.Broken("it has no Unicode character map of format 4");
    }
}
