namespace MuseumAR.Engine.Ui;

/// <summary>
/// Text measured without a font, for headless runs: every character as wide as a wide-ish glyph of
/// the interface's face, lines wrapped at spaces (a word longer than the line is cut). It errs on
/// the long side, so an interface sized by it has room to spare rather than too little.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    /// <summary>The character advance as a share of the font size.</summary>
    public const float AdvancePerSize = 0.62f;

    /// <summary>The line spacing as a share of the font size.</summary>
    public const float LineSpacing = 1.17f;

    /// <summary>The one instance (it keeps no state).</summary>
    public static readonly EstimatedTextMeasure Instance = new();

    /// <inheritdoc />
    public int LineCount(string text, float fontSize, bool bold, float width)
    {
        var advance = fontSize * AdvancePerSize * (bold ? 1.08f : 1f);
        var perLine = Math.Max(1, (int)(width / advance));
        var lines = 0;
        var start = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            if (newline >= 0 && end > start && text[end - 1] == '\r') end--;
            lines += ParagraphLines(text, start, end, perLine);
            if (newline < 0) return lines;
            start = newline + 1;
        }
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize, bool bold) => fontSize * LineSpacing;

    // Greedy: words go on the line while they fit; a word longer than a whole line is cut.
    private static int ParagraphLines(string text, int start, int end, int perLine)
    {
        var lines = 1;
        var used = 0;
        var i = start;
        while (i < end)
        {
            var wordEnd = text.IndexOf(' ', i, end - i);
            if (wordEnd < 0) wordEnd = end;
            var word = wordEnd - i;
            var needed = used == 0 ? word : used + 1 + word;
            if (needed <= perLine) used = needed;
            else if (used > 0 && word <= perLine) { lines++; used = word; }
            else
            {
                // The word starts a line (a new one if this one has text) and is cut into whole lines.
                if (used > 0) lines++;
                lines += (word - 1) / perLine;
                used = word - (word - 1) / perLine * perLine;
            }
            i = wordEnd + 1;
        }
        return lines;
    }
}
