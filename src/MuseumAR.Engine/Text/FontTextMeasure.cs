using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Text;

/// <summary>
/// Text measured with the interface's own fonts and line breaking at the screen's size, as the
/// engine's painter and a capture of the window draw it; a face whose font could not be read is
/// estimated instead (<see cref="EstimatedTextMeasure"/>).
/// </summary>
public sealed class FontTextMeasure(UiFonts fonts) : ITextMeasure
{
    private readonly List<TextLine> lines = new();

    /// <inheritdoc />
    public int LineCount(string text, float fontSize, bool bold, float width)
    {
        if (fonts.Face(bold, fontSize) is not { } face) return EstimatedTextMeasure.Instance.LineCount(text, fontSize, bold, width);
        // A pixel short of the width: the window's painter rounds the rectangle on its way to the target.
        TextLayout.Layout(text, face, width - 1, float.MaxValue, wrap: true, TextAlignment.UpperLeft, lines);
        return lines.Count;
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize, bool bold) =>
        fonts.Face(bold, fontSize)?.LineHeight ?? EstimatedTextMeasure.Instance.LineHeight(fontSize, bold);
}
