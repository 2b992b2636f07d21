using System.Buffers.Binary;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Text;

namespace MuseumAR.Engine.Tests.Text;

/// <summary>
/// The shipped faces read from their own tables (metrics, the character map, composite glyphs
/// made of their parts), and damaged files refused with a message that names the file and what
/// is wrong, never a crash elsewhere.
/// </summary>
public class TrueTypeFontTests
{
    private static string FontPath(string file) => Path.Combine(DataDirectories.FindAssets(), "fonts", file);

    private static TrueTypeFont Regular() => TrueTypeFont.Read(File.ReadAllBytes(FontPath(UiFonts.RegularFile)), UiFonts.RegularFile);

    private static GlyphOutline Outline(TrueTypeFont font, char c)
    {
        var outline = new GlyphOutline();
        font.AddOutline(font.GlyphIndex(c), outline);
        return outline;
    }

    [Fact]
    public void The_regular_faces_metrics_are_its_tables()
    {
        var font = Regular();
        Assert.Equal((2048, 1901, -483), (font.UnitsPerEm, font.Ascender, font.Descender));
        Assert.Equal(651, font.AdvanceWidth(font.GlyphIndex(' ')));
        Assert.Equal(1401, font.AdvanceWidth(font.GlyphIndex('A')));
        Assert.Equal((16, 0, 1384, 1493), font.Box(font.GlyphIndex('A')));
        Assert.Equal(0, font.GlyphIndex(0x4E00)); // no Chinese in it
        Assert.Equal(0, font.GlyphIndex(0x1F600)); // nor beyond the Basic Multilingual Plane
    }

    // Advances in font units of the shipped DejaVu files, and their height (ascender - descender): 2384.
    public static TheoryData<string, int, int> ShippedAdvances => new()
    {
        { UiFonts.RegularFile, ' ', 651 },
        { UiFonts.RegularFile, 'i', 569 },
        { UiFonts.RegularFile, 't', 803 },
        { UiFonts.RegularFile, 'W', 2025 },
        { UiFonts.RegularFile, '\u00e9', 1260 },
        { UiFonts.RegularFile, '\u2014', 2048 },
        { UiFonts.BoldFile, ' ', 713 },
        { UiFonts.BoldFile, 't', 979 },
        { UiFonts.BoldFile, '\u2192', 1716 },
    };

    [Theory]
    [MemberData(nameof(ShippedAdvances))]
    public void A_shipped_fonts_advance_is_its_width_in_font_units_scaled_to_the_pixel_size(string file, int codepoint, int units)
    {
        var font = TrueTypeFont.Read(File.ReadAllBytes(FontPath(file)), file);
        Assert.Equal(units, font.AdvanceWidth(font.GlyphIndex(codepoint)));
        var fonts = UiFonts.Read(new MuseumAR.Engine.Files.FileService(), DataDirectories.FindAssets());
        foreach (var size in new[] { 7, 14, 40 })
            Assert.Equal(units * size / 2384f, fonts.Face(file == UiFonts.BoldFile, size)!.Advance(codepoint), 4);
    }

    [Fact]
    public void Characters_are_found_through_both_kinds_of_segment_and_one_the_font_lacks_has_glyph_0()
    {
        var font = TrueTypeFont.Read(TinyFont(), "tiny.ttf");
        Assert.Equal(new[] { 1, 3, 2, 1, 0, 0 }, "ACxyzD".Select(c => font.GlyphIndex(c)));
        Assert.Equal(100, font.AdvanceWidth(font.GlyphIndex('A')));
        Assert.Equal(200, font.AdvanceWidth(font.GlyphIndex('C'))); // glyph 3, past the metrics: the last advance
        Assert.Equal(200, font.AdvanceWidth(font.GlyphIndex('x')));
        Assert.Equal((0, 0, 0, 0), font.Box(font.GlyphIndex('A'))); // no outline
    }

    [Theory]
    [InlineData('é', 'e', '\u00B4')]
    [InlineData('ç', 'c', '\u00B8')]
    public void A_composite_glyph_is_its_parts_put_together(char composite, char letter, char accent)
    {
        var font = Regular();
        var whole = Outline(font, composite);
        var (baseLetter, mark) = (Outline(font, letter), Outline(font, accent));
        Assert.Equal(baseLetter.ContourEnds.Count + mark.ContourEnds.Count, whole.ContourEnds.Count);
        Assert.Equal(baseLetter.Points.Count + mark.Points.Count, whole.Points.Count);
        // The letter comes first, where it stands on its own (DejaVu puts it at the origin).
        Assert.Equal(baseLetter.Points, whole.Points.Take(baseLetter.Points.Count));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "runs outside the file", b => b[..100] },
        { "has no 'glyf' table", b => Retag(b, "glyf", "gluf") },
        { "has no 'cmap' table", b => Retag(b, "cmap", "cmaq") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_naming_it(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(File.ReadAllBytes(FontPath(UiFonts.RegularFile)));
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Read(bytes, "broken.ttf"));
        Assert.Contains("broken.ttf", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_glyph_whose_place_lies_outside_the_glyf_table_is_refused_when_read()
    {
        var bytes = File.ReadAllBytes(FontPath(UiFonts.RegularFile));
        var font = TrueTypeFont.Read(bytes, "fine.ttf");
        var glyph = font.GlyphIndex('A');
        // Long offsets (DejaVu's head says so): move A's end far past the table.
        var loca = TableOffset(bytes, "loca");
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(loca + 4 * glyph + 4), 0x7FFFFFF0);
        var damaged = TrueTypeFont.Read(bytes, "damaged.ttf");
        var e = Assert.Throws<InvalidDataException>(() => damaged.AddOutline(glyph, new GlyphOutline()));
        Assert.Contains("damaged.ttf", e.Message);
    }

    private static byte[] Retag(byte[] font, string tag, string replacement)
    {
        var copy = (byte[])font.Clone();
        var count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(copy, 12 + 16 * i, 4) == tag)
                System.Text.Encoding.ASCII.GetBytes(replacement).CopyTo(copy, 12 + 16 * i);
        return copy;
    }

    private static int TableOffset(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        throw new InvalidOperationException(tag);
    }

    // A font of seven tables: head (short offsets), hhea (height 1000, three metrics), maxp (four
    // glyphs), hmtx (glyphs 0–2: 50, 100, 200), loca and glyf of glyphs without outlines, and a
    // format 4 cmap with a delta segment A–C → glyphs 1–3, an array segment x–z → glyphs 2, 1, 0,
    // and the closing 0xFFFF segment.
    private static byte[] TinyFont()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 3);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 4);
        var hmtx = new byte[12];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(0), 50);
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), 100);
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(8), 200);
        var loca = new byte[10];
        var segments = new (ushort Start, ushort End, short Delta, bool Array)[] { ('A', 'C', 1 - 'A', false), ('x', 'z', 0, true), (0xFFFF, 0xFFFF, 1, false) };
        var glyphArray = new ushort[] { 2, 1, 0 };
        var n = segments.Length;
        var sub = new byte[16 + 8 * n + 2 * glyphArray.Length];
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(2 * n));
        var ends = 14;
        var starts = ends + 2 * n + 2;
        var deltas = starts + 2 * n;
        var offsets = deltas + 2 * n;
        var array = offsets + 2 * n;
        for (var i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(ends + 2 * i), segments[i].End);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(starts + 2 * i), segments[i].Start);
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(deltas + 2 * i), segments[i].Delta);
            // The offset counts from this very entry to the segment's first glyph in the array.
            if (segments[i].Array) BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(offsets + 2 * i), (ushort)(array - (offsets + 2 * i)));
        }
        for (var i = 0; i < glyphArray.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(array + 2 * i), glyphArray[i]);
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);

        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("glyf", []), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp) };
        var font = new List<byte>(new byte[12 + 16 * tables.Length]);
        var header = new byte[12];
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        for (var i = 0; i < 12; i++) font[i] = header[i];
        for (var t = 0; t < tables.Length; t++)
        {
            var record = new byte[16];
            for (var i = 0; i < 4; i++) record[i] = (byte)tables[t].Tag[i];
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(8), (uint)font.Count);
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(12), (uint)tables[t].Data.Length);
            for (var i = 0; i < 16; i++) font[12 + 16 * t + i] = record[i];
            font.AddRange(tables[t].Data);
        }
        return font.ToArray();
    }
}
