using Raylib_cs;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// One font loaded at one pixel size: its glyph atlas and the advances text layout needs, to the
/// fraction of a pixel the font's own tables give (Raylib's are cut to whole pixels).
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private const int TableSize = 0x2800; // Latin, punctuation and symbols the app shows
    private const float LineSpacing = 1.17f;

    private readonly float[] advances = new float[TableSize];
    private readonly float fallback;

    /// <summary>Loads a TrueType file at a pixel size with the given characters, whose advances come from <paramref name="exact"/>.</summary>
    public FontFace(string path, int pixelSize, int[] codepoints, TrueTypeAdvances exact)
    {
        Font = Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        if (Font.Texture.Id == 0 || Font.GlyphCount == 0) throw new IOException($"cannot load the font '{path}' at {pixelSize} px");
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        PixelSize = pixelSize;
        for (var i = 0; i < Font.GlyphCount; i++)
        {
            var cp = Font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
                advances[cp] = exact.At(cp, pixelSize) ?? (Font.Glyphs[i].AdvanceX != 0 ? Font.Glyphs[i].AdvanceX : Font.Recs[i].Width);
        }
        fallback = advances['?'];
    }

    /// <summary>The loaded font, its glyphs rasterised at PixelSize.</summary>
    public Font Font { get; }

    /// <summary>The size the font was loaded at.</summary>
    public int PixelSize { get; }

    /// <inheritdoc />
    public float LineHeight => PixelSize * LineSpacing;

    /// <summary>Space above a line's glyph box, so lines sit in the middle of their line height.</summary>
    public float Leading => PixelSize * (LineSpacing - 1f) / 2f;

    /// <inheritdoc />
    public float Advance(int codepoint)
    {
        // Status panels begin help lines with a tab: it indents like four spaces.
        if (codepoint == '\t') return 4 * Advance(' ');
        if (codepoint is >= 0 and < TableSize && advances[codepoint] > 0) return advances[codepoint];
        return fallback;
    }

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => codepoint is >= 0 and < TableSize && advances[codepoint] > 0;

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadFont(Font);
}
