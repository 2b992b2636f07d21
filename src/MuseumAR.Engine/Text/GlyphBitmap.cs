namespace MuseumAR.Engine.Text;

/// <summary>
/// A glyph rasterised at one pixel size: its coverage (0 none … 255 full), rows from the top, and
/// where it stands: <see cref="Left"/> pixels right of the pen and <see cref="Top"/> pixels below
/// the top of the line's glyph box (the font's ascender), as the window places its font atlas's glyphs.
/// </summary>
public sealed class GlyphBitmap(int width, int height, int left, int top, byte[] coverage)
{
    /// <summary>A glyph that draws nothing (a space).</summary>
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, Array.Empty<byte>());

    /// <summary>Width in pixels.</summary>
    public int Width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int Height { get; } = height;

    /// <summary>Pixels from the pen's x to the bitmap's left column.</summary>
    public int Left { get; } = left;

    /// <summary>Pixels from the top of the line's glyph box down to the bitmap's top row.</summary>
    public int Top { get; } = top;

    /// <summary>Coverage, <see cref="Width"/> bytes a row, the top row first.</summary>
    public byte[] Coverage { get; } = coverage;
}
