using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// Text measured with the window's own fonts and line breaking, at the scale the window draws at
/// and at the screen's own size (captures draw at that), taking the larger: an interface sized by
/// it holds its text in the window and in a capture alike.
/// </summary>
internal sealed class WindowTextMeasure(FontSet fonts, Func<float> windowScale) : ITextMeasure
{
    private readonly List<TextLine> lines = new();

    /// <inheritdoc />
    public int LineCount(string text, float fontSize, bool bold, float width) =>
        Math.Max(LinesAt(text, fontSize, bold, width, windowScale()), LinesAt(text, fontSize, bold, width, 1f));

    /// <inheritdoc />
    public float LineHeight(float fontSize, bool bold)
    {
        var scale = windowScale();
        return MathF.Max(fonts.Get(bold, fontSize * scale).LineHeight / scale, fonts.Get(bold, fontSize).LineHeight);
    }

    private int LinesAt(string text, float fontSize, bool bold, float width, float scale)
    {
        var face = fonts.Get(bold, fontSize * scale);
        // A pixel short of the width: the painter's rectangle is rounded on its way to the target.
        TextLayout.Layout(text, face, width * scale - 1, float.MaxValue, wrap: true, TextAlignment.UpperLeft, lines);
        return lines.Count;
    }
}
