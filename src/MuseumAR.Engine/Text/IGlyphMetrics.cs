namespace MuseumAR.Engine.Text;

/// <summary>The sizes text layout needs from a font loaded at one pixel size.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after the character, in pixels.</summary>
    float Advance(int codepoint);

    /// <summary>Distance from one line's top to the next one's, in pixels.</summary>
    float LineHeight { get; }
}
