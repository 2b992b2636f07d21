using MuseumAR.Engine.Files;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Text;
using Raylib_cs;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>
/// The engine's glyphs against the glyphs of the window's font atlas (Raylib rasterises them on the
/// CPU, so no display is needed): for every character the window loads, at sizes from small print
/// to headings and in both weights, the same bitmap size, the same place relative to the pen and
/// the line, and coverage within a few 255ths at every pixel.
/// </summary>
public sealed unsafe class GlyphAtlasAgreementTests
{
    private const int MostApart = 4;

    private static readonly UiFonts Fonts = UiFonts.Read(new FileService(), DataDirectories.FindAssets());

    public static TheoryData<bool, int> Sizes()
    {
        var data = new TheoryData<bool, int>();
        foreach (var bold in new[] { false, true })
            foreach (var size in new[] { 9, 12, 14, 16, 20, 24, 32, 48, 72, 120 })
                data.Add(bold, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_glyph_matches_the_window_atlas(bool bold, int size)
    {
        var bytes = File.ReadAllBytes(Path.Combine(DataDirectories.FindAssets(), "fonts", bold ? UiFonts.BoldFile : UiFonts.RegularFile));
        var codepoints = UiFonts.Codepoints.ToArray();
        var face = Fonts.Face(bold, size)!;
        GlyphInfo* atlas;
        fixed (byte* file = bytes)
        fixed (int* wanted = codepoints)
            atlas = Raylib.LoadFontData(file, bytes.Length, size, wanted, codepoints.Length, FontType.Default);
        Assert.True(atlas != null, "Raylib did not rasterise the font");
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var c = codepoints[i];
                if (c == ' ') continue; // the atlas keeps an empty box the width of a space; nothing is drawn for it
                var theirs = atlas[i];
                var mine = face.Glyph(c);
                var name = $"U+{c:X4} '{(char)c}' at {size} px{(bold ? " bold" : "")}";
                Assert.True(face.Has(c), $"{name}: the face lacks a character the window loads");
                Assert.True((theirs.Image.Width, theirs.Image.Height, theirs.OffsetX, theirs.OffsetY) == (mine.Width, mine.Height, mine.Left, mine.Top),
                    $"{name}: the window's glyph is {theirs.Image.Width}x{theirs.Image.Height} at ({theirs.OffsetX}, {theirs.OffsetY}), ours {mine.Width}x{mine.Height} at ({mine.Left}, {mine.Top})");
                var coverage = (byte*)theirs.Image.Data;
                for (var p = 0; p < mine.Coverage.Length; p++)
                    if (Math.Abs(coverage[p] - mine.Coverage[p]) > MostApart)
                        Assert.Fail($"{name}: pixel ({p % mine.Width}, {p / mine.Width}) is {mine.Coverage[p]}, the window's {coverage[p]}");
            }
        }
        finally
        {
            Raylib.UnloadFontData(atlas, codepoints.Length);
        }
    }
}
