using MuseumAR.Engine.Text;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// One font loaded at one pixel size: Raylib's glyph atlas to draw with, and the engine's face of the
/// same size for every measure (its advances are the font's own, to the fraction of a pixel; Raylib's
/// are cut to whole pixels, and at 14 px a space lost a fifth of its width and words ran together).
/// Laying text out with the engine's face puts every character where the engine's own painter puts it.
/// </summary>
internal sealed class FontFace : IGlyphMetrics, IDisposable
{
    private readonly TextFace metrics;

    /// <summary>Loads a TrueType file into an atlas of the given characters at the engine face's pixel size.</summary>
    public FontFace(string path, TextFace metrics, int[] codepoints)
    {
        this.metrics = metrics;
        Font = Raylib.LoadFontEx(path, metrics.PixelSize, codepoints, codepoints.Length);
        if (Font.Texture.Id == 0 || Font.GlyphCount == 0) throw new IOException($"cannot load the font '{path}' at {metrics.PixelSize} px");
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The Raylib font.</summary>
    public Font Font { get; }

    /// <summary>The size the font was loaded at.</summary>
    public int PixelSize => metrics.PixelSize;

    /// <inheritdoc />
    public float LineHeight => metrics.LineHeight;

    /// <summary>Space above a line's glyph box, so lines sit in the middle of their line height.</summary>
    public float Leading => metrics.Leading;

    /// <inheritdoc />
    public float Advance(int codepoint) => metrics.Advance(codepoint);

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => metrics.Has(codepoint);

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadFont(Font);
}
