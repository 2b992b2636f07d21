namespace MuseumAR.Engine.Text;

/// <summary>
/// Where a text input's caret and selection stand on its laid-out text, in the pixels of the box the
/// text is laid out in (y down): the window and the engine's painter both draw these very boxes.
/// </summary>
public static class TextMarks
{
    /// <summary>The caret's width at a pixel size: a twelfth of it, at least a pixel.</summary>
    public static float CaretWidth(int pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 12f));

    /// <summary>
    /// How far the lines move sideways: a field's one line edited past its width moves just enough
    /// to keep the caret before character <paramref name="keepInView"/> inside the box (-1: none).
    /// </summary>
    public static float Shift(string text, List<TextLine> lines, int keepInView, IGlyphMetrics face, float caretWidth, float boxWidth)
    {
        if (keepInView < 0 || lines.Count != 1) return 0;
        return TextLayout.KeepInView(TextLayout.XAt(text, lines[0], keepInView, face), caretWidth, boxWidth);
    }

    /// <summary>The caret before character <paramref name="index"/>, on whole pixels; <paramref name="left"/> is the box's left plus the shift.</summary>
    public static (float X, float Y, float Width, float Height) Caret(string text, List<TextLine> lines, int index, IGlyphMetrics face, float caretWidth, float left, float top)
    {
        var line = lines[TextLayout.LineOf(lines, index)];
        var x = left + TextLayout.XAt(text, line, index, face);
        return (MathF.Round(x), MathF.Round(top + line.Y), caretWidth, MathF.Round(face.LineHeight));
    }

    /// <summary>The part of characters [start, end) on one line, a line tall; null when none of them is on it.</summary>
    public static (float X, float Y, float Width, float Height)? Selection(string text, TextLine line, int start, int end, IGlyphMetrics face, float left, float top)
    {
        int from = Math.Max(start, line.Start), to = Math.Min(end, line.End);
        if (from >= to) return null;
        var x0 = TextLayout.XAt(text, line, from, face);
        var x1 = TextLayout.XAt(text, line, to, face);
        return (left + x0, top + line.Y, x1 - x0, face.LineHeight);
    }
}
