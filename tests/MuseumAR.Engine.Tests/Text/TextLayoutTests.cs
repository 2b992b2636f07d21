using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    // Every character 10 pixels wide, lines 20 pixels apart.
    private sealed class Fixed : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10;
        public float LineHeight => 20;
    }

    private static List<TextLine> Lay(string text, float width, float height, bool wrap, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, new Fixed(), width, height, wrap, alignment, lines);
        return lines;
    }

    private static string[] Texts(string text, List<TextLine> lines) => lines.Select(l => text[l.Start..l.End]).ToArray();

    [Theory]
    [InlineData("one two three", 75, true, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, true, new[] { "one two three" })]
    [InlineData("one two three", 40, false, new[] { "one two three" })]
    [InlineData("abcdefghij", 45, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb c\n\nd", 1000, false, new[] { "a", "b c", "", "d" })]
    [InlineData("a\r\nb c\r\n\r\nd", 1000, false, new[] { "a", "b c", "", "d" })] // the Windows player's line breaks
    [InlineData("a\r\nb\nc\r", 1000, false, new[] { "a", "b", "c\r" })]
    [InlineData("one  two", 35, true, new[] { "one", "two" })]
    [InlineData("ab cd ef", 55, true, new[] { "ab cd", "ef" })]
    [InlineData("  ab", 100, true, new[] { "  ab" })]
    [InlineData("", 100, true, new[] { "" })]
    public void Lines_break_at_spaces_inside_the_width_and_at_line_breaks(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, Texts(text, Lay(text, width, 100, wrap)));

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 35, 30)]
    [InlineData(TextAlignment.LowerRight, 70, 60)]
    [InlineData(TextAlignment.UpperRight, 70, 0)]
    [InlineData(TextAlignment.LowerLeft, 0, 60)]
    public void Alignment_places_the_block_and_each_line_in_the_box(TextAlignment alignment, float x, float y)
    {
        var line = Assert.Single(Lay("abc", 100, 80, wrap: true, alignment));
        Assert.Equal((30f, x, y), (line.Width, line.X, line.Y));
    }

    [Fact]
    public void Centred_lines_are_each_centred_on_their_own_width()
    {
        var lines = Lay("ab cdef", 45, 40, wrap: true, TextAlignment.UpperCenter);
        Assert.Equal(new[] { (12.5f, 0f), (2.5f, 20f) }, lines.Select(l => (l.X, l.Y)).ToArray());
    }

    // Every character 10 wide: "\tName: a b" indents by 10, "  " by 20.
    [Theory]
    [InlineData("\tName: aa bb cc", 80, TextAlignment.UpperLeft, new[] { "\tName:", "aa bb", "cc" }, new[] { 0f, 10f, 10f })]
    [InlineData("  one two three", 80, TextAlignment.MiddleLeft, new[] { "  one", "two", "three" }, new[] { 0f, 20f, 20f })]
    [InlineData("one two three", 80, TextAlignment.UpperLeft, new[] { "one two", "three" }, new[] { 0f, 0f })]       // no indent of its own
    [InlineData("\tab cd ef", 60, TextAlignment.UpperCenter, new[] { "\tab cd", "ef" }, new[] { 0f, 20f })]         // centred: no indent
    [InlineData("\t\t\t\tab cd", 60, TextAlignment.UpperLeft, new[] { "\t\t\t\tab", "cd" }, new[] { 0f, 0f })]     // an indent past half the width is not kept
    [InlineData("a\n\tb c d", 40, TextAlignment.UpperLeft, new[] { "a", "\tb c", "d" }, new[] { 0f, 0f, 10f })]   // per paragraph
    public void A_left_aligned_paragraph_wraps_under_its_own_leading_tabs_and_spaces(string text, float width, TextAlignment alignment, string[] expected, float[] xs)
    {
        var lines = Lay(text, width, 100, wrap: true, alignment);
        Assert.Equal(expected, Texts(text, lines));
        Assert.Equal(xs, lines.Select(l => l.X).ToArray());
    }

    [Theory]
    [InlineData("abc", 100, TextAlignment.UpperLeft, 0, 0, 0f)]
    [InlineData("abc", 100, TextAlignment.UpperLeft, 2, 0, 20f)]
    [InlineData("abc", 100, TextAlignment.UpperLeft, 3, 0, 30f)]
    [InlineData("abc", 100, TextAlignment.MiddleCenter, 3, 0, 65f)]   // the line starts at 35
    [InlineData("", 100, TextAlignment.MiddleCenter, 0, 0, 50f)]      // an empty input's caret sits where text would begin
    [InlineData("one two three", 75, TextAlignment.UpperLeft, 7, 0, 70f)]  // the end of the first line
    [InlineData("one two three", 75, TextAlignment.UpperLeft, 8, 1, 0f)]   // after the wrapped space: the next line
    [InlineData("one two three", 75, TextAlignment.UpperLeft, 13, 1, 50f)]
    [InlineData("abcdefghij", 45, TextAlignment.UpperLeft, 4, 1, 0f)]      // a word broken in two: the caret goes down with it
    public void A_caret_stands_on_the_line_and_at_the_x_of_the_character_after_it(string text, float width, TextAlignment alignment, int index, int line, float x)
    {
        var lines = Lay(text, width, 100, wrap: true, alignment);
        var at = TextLayout.LineOf(lines, index);
        Assert.Equal((line, x), (at, TextLayout.XAt(text, lines[at], index, new Fixed())));
    }

    [Theory]
    [InlineData(40f, 2f, 100f, 0f)]     // inside: the line stays
    [InlineData(98f, 2f, 100f, 0f)]     // the caret's right edge on the box's: still inside
    [InlineData(150f, 2f, 100f, -52f)]  // past the right edge: the line moves left until the caret fits
    [InlineData(-30f, 2f, 100f, 30f)]   // before the left edge (a centred line wider than the box): it moves right
    [InlineData(10f, 2f, 1f, -10f)]     // a box narrower than the caret: the caret at its left edge
    public void A_line_moves_just_enough_to_keep_its_caret_in_the_box(float x, float caretWidth, float boxWidth, float shift)
    {
        Assert.Equal(shift, TextLayout.KeepInView(x, caretWidth, boxWidth));
    }
}
