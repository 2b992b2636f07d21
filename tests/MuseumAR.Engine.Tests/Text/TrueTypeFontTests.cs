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
}
