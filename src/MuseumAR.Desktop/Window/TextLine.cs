namespace MuseumAR.Desktop.Window;

/// <summary>One laid-out line: characters [Start, End) of the text, its width and its pen position (pixels from the rectangle's top-left).</summary>
public record struct TextLine(int Start, int End, float Width, float X, float Y);
