using System.Buffers.Binary;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine;
using MuseumAR.TestSupport;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>
/// The window's text advances come from the font's own tables, to the fraction of a pixel: at the
/// small sizes of the window's help and plan, whole-pixel advances ran words together.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TrueTypeAdvancesTests
{
    private static string Font(string file) => Path.Combine(new EngineOptions().AssetsDirectory, "fonts", file);

    // Advances in font units of the shipped DejaVu files, and their height (ascender - descender): 2384.
    public static TheoryData<string, int, int> ShippedAdvances => new()
    {
        { "DejaVuSans.ttf", ' ', 651 },
        { "DejaVuSans.ttf", 'i', 569 },
        { "DejaVuSans.ttf", 't', 803 },
        { "DejaVuSans.ttf", 'W', 2025 },
        { "DejaVuSans.ttf", '\u00e9', 1260 },
        { "DejaVuSans.ttf", '\u2014', 2048 },
        { "DejaVuSans-Bold.ttf", ' ', 713 },
        { "DejaVuSans-Bold.ttf", 't', 979 },
        { "DejaVuSans-Bold.ttf", '\u2192', 1716 },
    };

    [Theory]
    [MemberData(nameof(ShippedAdvances))]
    public void A_shipped_fonts_advance_is_its_width_in_font_units_scaled_to_the_pixel_size(string file, int codepoint, int units)
    {
        var advances = TrueTypeAdvances.Read(Font(file), new[] { codepoint });
        foreach (var size in new[] { 7f, 14f, 40f })
            Assert.Equal(units * size / 2384f, advances.At(codepoint, size)!.Value, 4);
    }

    [Fact]
    public void Characters_are_found_through_both_kinds_of_segment_and_one_the_font_lacks_has_no_advance()
    {
        var advances = TrueTypeAdvances.Read(TinyFont(), new[] { 'A', 'C', 'x', 'y', 'z', 'D' }.Select(c => (int)c));
        Assert.Equal(100 * 10f / 1000, advances.At('A', 10));
        Assert.Equal(200 * 10f / 1000, advances.At('C', 10)); // glyph 3, past the metrics: the last advance
        Assert.Equal(200 * 10f / 1000, advances.At('x', 10));
        Assert.Equal(100 * 10f / 1000, advances.At('y', 10));
        Assert.Null(advances.At('z', 10)); // glyph 0 in the array: none
        Assert.Null(advances.At('D', 10)); // in no segment
    }

    [Fact]
    public void A_font_cut_short_is_refused_naming_it()
    {
        var font = TinyFont()[..60];
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeAdvances.Read(font, new[] { (int)'A' }, "cut.ttf"));
        Assert.StartsWith("cut.ttf: ", e.Message);
    }

    [DisplayFact]
    public void The_window_measures_text_with_the_fonts_own_advances()
    {
        using var data = new TempDataDirectory();
        using var host = new WindowHost(new HostSettings { Engine = new EngineOptions { DataDirectory = data.Path }, FixedStep = true });
        using var fonts = new FontSet(new EngineOptions().AssetsDirectory);
        var face = fonts.Get(bold: false, 14);
        Assert.Equal(651 * 14f / 2384, face.Advance(' '), 4);
        const string text = "around it twists";
        var exact = TrueTypeAdvances.Read(Font("DejaVuSans.ttf"), text.Select(c => (int)c));
        Assert.Equal(text.Sum(c => exact.At(c, 14)!.Value), WindowText.Measure(face, text), 3);
    }

    // A font of three tables: hhea (height 1000, three metrics), hmtx (glyphs 0–2: 50, 100, 200) and a
    // format 4 cmap with a delta segment A–C → glyphs 1–3, an array segment x–z → glyphs 2, 1, 0, and
    // the closing 0xFFFF segment.
    private static byte[] TinyFont()
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 3);
        var hmtx = new byte[12];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(0), 50);
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), 100);
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(8), 200);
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

        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("hhea", hhea), ("hmtx", hmtx) };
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
