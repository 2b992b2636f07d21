namespace MuseumAR.Engine.Text;

/// <summary>
/// One laid-out line: characters [Start, End) of the text, its width and its pen position (pixels
/// from the rectangle's top-left); <c>Indent</c> is how far a left-aligned line that continues a
/// wrapped paragraph stands in, under the paragraph's own leading tabs and spaces.
/// </summary>
public record struct TextLine(int Start, int End, float Width, float X, float Y, float Indent = 0);
