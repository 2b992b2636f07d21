namespace MuseumAR.Engine.Text;

/// <summary>
/// One font at one whole pixel size, as the window loads it into a font atlas: the characters of
/// <see cref="UiFonts.Codepoints"/>, their advances to the fraction of a pixel the font's own
/// tables give, and their glyphs, rasterised the first time each is drawn and kept. A character
/// outside that set, or one the font has no glyph for, is drawn as a question mark. A pixel size
/// spans the font's ascender to its descender. Used from one thread (the run's main thread).
/// </summary>
public sealed class TextFace : IGlyphMetrics
{
    /// <summary>Characters below this are looked up in tables; every one the interface shows is (Latin, punctuation, symbols).</summary>
    public const int TableSize = 0x2800;

    private const float LineSpacing = 1.17f;

    private readonly TrueTypeFont font;
    private readonly float[] advances = new float[TableSize];
    private readonly GlyphBitmap?[] glyphs = new GlyphBitmap?[TableSize];
    private readonly float scale;
    private readonly int ascent;
    private readonly float fallback;
    private readonly GlyphOutline outline = new();

    internal TextFace(TrueTypeFont font, int pixelSize, IReadOnlyList<int> codepoints)
    {
        this.font = font;
        PixelSize = pixelSize;
        scale = pixelSize / (float)font.Height;
        ascent = (int)(font.Ascender * scale);
        foreach (var cp in codepoints)
        {
            if (cp is < 0 or >= TableSize) continue;
            var glyph = font.GlyphIndex(cp);
            if (glyph == 0) continue;
            // The same sum in the same order as the window's advances, so both get the same floats.
            var perPixel = font.AdvanceWidth(glyph) / (float)font.Height;
            advances[cp] = perPixel * pixelSize;
        }
        fallback = advances['?'];
    }

    /// <summary>The whole pixel size the face is drawn at.</summary>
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

    /// <summary>True when the face has a glyph for the character.</summary>
    public bool Has(int codepoint) => codepoint is >= 0 and < TableSize && advances[codepoint] > 0;

    /// <summary>The glyph drawn for a character (a question mark for one the face lacks), rasterised on first use.</summary>
    public GlyphBitmap Glyph(int codepoint)
    {
        var c = Has(codepoint) ? codepoint : '?';
        return glyphs[c] ??= Rasterise(font.GlyphIndex(c));
    }

    // The bitmap spans the outline's box rounded outwards to whole pixels, and stands where the
    // window's atlas puts a glyph: its box's left and top, offset by the ascender cut to a whole pixel.
    private GlyphBitmap Rasterise(int glyph)
    {
        var (xMin, yMin, xMax, yMax) = font.Box(glyph);
        if (xMin >= xMax || yMin >= yMax) return GlyphBitmap.Empty;
        var left = (int)MathF.Floor(xMin * scale);
        var top = (int)MathF.Floor(-yMax * scale);
        var width = (int)MathF.Ceiling(xMax * scale) - left;
        var height = (int)MathF.Ceiling(-yMin * scale) - top;
        outline.Clear();
        font.AddOutline(glyph, outline);
        var coverage = GlyphRasterizer.Rasterize(outline, scale, left, top, width, height);
        return new GlyphBitmap(width, height, left, top + ascent, coverage);
    }
}
