using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Text;

/// <summary>
/// Breaks a text into lines at its line breaks ("\n" or "\r\n") and where they would not fit a width (at spaces, or inside a word longer than the width)
/// and places them in a rectangle by its alignment, with the font's own advances.
/// It fills a caller's list, so laying out every frame allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>Lays the text out in a box of the given size (pixels, y down); lines go into the list, which is cleared first.</summary>
    public static void Layout(string text, IGlyphMetrics font, float boxWidth, float boxHeight, bool wrap, TextAlignment alignment, List<TextLine> lines)
    {
        lines.Clear();
        var limit = wrap ? Math.Max(boxWidth, 1f) : float.PositiveInfinity;
        var start = 0;
        while (start <= text.Length)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            if (end > start && text[end - 1] == '\r' && newline >= 0) end--; // a Windows line break is one break
            BreakParagraph(text, start, end, font, limit, IsLeft(alignment), lines);
            if (newline < 0) break;
            start = newline + 1;
        }
        Place(font, boxWidth, boxHeight, alignment, lines);
    }

    /// <summary>The line a caret before character <paramref name="index"/> stands on: the last line that starts at or before it.</summary>
    public static int LineOf(List<TextLine> lines, int index)
    {
        var line = 0;
        for (var i = 1; i < lines.Count; i++)
            if (lines[i].Start <= index) line = i;
        return line;
    }

    /// <summary>The x, from the box's left, of the place before character <paramref name="index"/> on a laid-out line (clamped to the line's characters).</summary>
    public static float XAt(string text, TextLine line, int index, IGlyphMetrics font)
    {
        var x = line.X;
        var end = Math.Clamp(index, line.Start, line.End);
        for (var i = line.Start; i < end; i++) x += font.Advance(text[i]);
        return x;
    }

    /// <summary>
    /// How far to move a line sideways so that a caret at <paramref name="x"/> (from the box's left),
    /// <paramref name="caretWidth"/> wide, stands inside a box <paramref name="boxWidth"/> wide: 0
    /// when it already does, negative to bring a caret past the right edge back, positive for one
    /// before the left edge.
    /// </summary>
    public static float KeepInView(float x, float caretWidth, float boxWidth)
    {
        if (x + caretWidth > boxWidth) return MathF.Max(boxWidth - caretWidth, 0) - x;
        return x < 0 ? -x : 0;
    }

    private static bool IsLeft(TextAlignment a) => a is TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft;

    // A left-aligned paragraph that begins with tabs or spaces (an indented line of a status panel)
    // wraps under its own indent, so the lines it continues on do not read as headings; the indent
    // counts only while it leaves at least half the width.
    private static float HangingIndent(string text, int start, int end, IGlyphMetrics font, float limit)
    {
        var indent = 0f;
        for (var i = start; i < end && text[i] is ' ' or '\t'; i++) indent += font.Advance(text[i]);
        return indent <= limit / 2 ? indent : 0;
    }

    private static void BreakParagraph(string text, int start, int end, IGlyphMetrics font, float limit, bool left, List<TextLine> lines)
    {
        if (start == end) { lines.Add(new TextLine(start, end, 0, 0, 0)); return; }
        var hanging = left ? HangingIndent(text, start, end, font, limit) : 0;
        var indent = 0f; // the first line stands at the left edge; the ones it wraps onto, under its indent
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var afterWrap = false; // spaces where a line was wrapped go nowhere
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (afterWrap && c == ' ' && i == lineStart) { lineStart++; continue; }
            afterWrap = false;
            var advance = font.Advance(c);
            if (width + advance > limit - indent && i > lineStart)
            {
                if (c == ' ')
                {
                    lines.Add(new TextLine(lineStart, i, width, 0, 0, indent));
                    lineStart = i + 1;
                    width = 0;
                    lastSpace = -1;
                    afterWrap = true;
                    indent = hanging;
                    continue;
                }
                if (lastSpace > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace, widthAtSpace, 0, 0, indent));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, font);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i, width, 0, 0, indent));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
                indent = hanging;
            }
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            width += advance;
        }
        lines.Add(new TextLine(lineStart, end, TrimmedWidth(text, lineStart, end, font, width), 0, 0, indent));
    }

    private static float Measure(string text, int start, int end, IGlyphMetrics font)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += font.Advance(text[i]);
        return w;
    }

    private static float TrimmedWidth(string text, int start, int end, IGlyphMetrics font, float width)
    {
        for (var i = end - 1; i >= start && text[i] == ' '; i--) width -= font.Advance(' ');
        return width;
    }

    private static void Place(IGlyphMetrics font, float boxWidth, float boxHeight, TextAlignment alignment, List<TextLine> lines)
    {
        var blockHeight = lines.Count * font.LineHeight;
        var top = alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => (boxHeight - blockHeight) / 2,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => boxHeight - blockHeight,
            _ => 0f,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            line.X = alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => (boxWidth - line.Width) / 2,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => boxWidth - line.Width,
                _ => line.Indent,
            };
            line.Y = top + i * font.LineHeight;
            lines[i] = line;
        }
    }
}
