using MuseumAR.Engine.Files;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Rendering.Software.Ui;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Rendering.Software.Ui;

/// <summary>
/// The software painter at known pixels: which pixels a rectangle fills and how its colour blends,
/// clips rounded outwards, pictures filtered and upright, a field's caret kept in view with its
/// text cut at the field, selections behind the selected characters; and the same bytes from
/// painter to painter with nothing allocated once its glyphs are made.
/// </summary>
public class SoftwareUiPainterTests
{
    private static readonly UiFonts Fonts = UiFonts.Read(new FileService(), DataDirectories.FindAssets());
    private static readonly uint White = PixelBuffer.Pack(255, 255, 255);

    private static PixelBuffer Paint(int width, int height, params UiDrawCommand[] commands)
    {
        var target = new PixelBuffer(width, height);
        target.Fill(White);
        new SoftwareUiPainter(Fonts).Paint(commands.ToList(), target);
        return target;
    }

    private static (int R, int G, int B, int A) At(PixelBuffer b, int x, int y)
    {
        var p = b.Pixels[y * b.Width + x];
        return ((int)(p & 0xFF), (int)(p >> 8 & 0xFF), (int)(p >> 16 & 0xFF), (int)(p >> 24));
    }

    private static UiDrawCommand Fill(Rect r, Color c, Rect? clip = null) => new(UiDrawKind.Rect, r, c, Clip: clip);

    public static TheoryData<float, float, float, float, int, int, bool> Coverage => new()
    {
        // A rectangle (screen pixels, y up), a pixel (column, row from the bottom), filled or not.
        { 1.5f, 1.5f, 2f, 2f, 1, 1, true },     // a centre on the left and the bottom edge counts
        { 1.5f, 1.5f, 2f, 2f, 3, 1, false },    // on the right edge not
        { 1.5f, 1.5f, 2f, 2f, 1, 3, false },    // on the top edge not
        { 1.5f, 1.5f, 2f, 2f, 2, 2, true },
        { 1.6f, 1f, 0.8f, 1f, 1, 1, false },    // a sliver that holds no centre fills nothing
        { 1.2f, 1f, 0.8f, 1f, 1, 1, true },     // one that does fills the whole pixel
        { -3f, -3f, 5f, 5f, 0, 0, true },       // a rectangle partly off the target is cut there
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void A_rectangle_fills_the_pixels_whose_centres_it_holds(float x, float y, float w, float h, int column, int row, bool filled)
    {
        var target = Paint(5, 5, Fill(new Rect(x, y, w, h), Color.Black));
        Assert.Equal(filled ? (0, 0, 0, 255) : (255, 255, 255, 255), At(target, column, row));
    }

    [Fact]
    public void A_see_through_colour_blends_over_what_is_there_and_keeps_its_alpha()
    {
        var target = Paint(4, 1, Fill(new Rect(0, 0, 4, 1), new Color(1, 0, 0, 0.5f)), Fill(new Rect(2, 0, 2, 1), new Color(0, 0, 1, 0.25f)));
        Assert.Equal((255, 127, 127, 255), At(target, 0, 0)); // alpha 128 of 255
        Assert.Equal((191, 95, 159, 255), At(target, 3, 0)); // a quarter of blue over that
    }

    [Fact]
    public void Rows_of_one_colour_blend_exactly_as_single_pixels_do()
    {
        // The vector path takes four pixels at a time; every length and every offset gives the same bytes.
        var random = new Random(5);
        for (var length = 1; length <= 13; length++)
            foreach (var alpha in new[] { 1, 77, 128, 254 })
            {
                var row = new uint[length];
                for (var i = 0; i < length; i++) row[i] = (uint)random.Next() | (uint)random.Next(256) << 24;
                var expected = row.Select(p => PixelBlend.Pixel(p, 0x3C9AF0u, alpha)).ToArray();
                PixelBlend.Row(row, 0x3C9AF0u, alpha);
                Assert.Equal(expected, row);
            }
    }

    [Fact]
    public void A_clip_is_rounded_outwards_and_nothing_is_drawn_past_it()
    {
        var target = Paint(8, 8, Fill(new Rect(0, 0, 8, 8), Color.Black, clip: new Rect(2.5f, 2.5f, 3f, 3f)));
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var inside = x is >= 2 and < 6 && y is >= 2 and < 6;
                Assert.True((At(target, x, y).R == 0) == inside, $"({x}, {y}) should {(inside ? "" : "not ")}be drawn");
            }
    }

    [Fact]
    public void A_picture_is_filtered_between_its_texels_and_wraps_round_at_its_edges()
    {
        var picture = new Texture2D(2, 1, TextureFormat.Rgb24);
        picture.SetPixel(1, 0, Color.White); // black, white
        var target = Paint(4, 1, new UiDrawCommand(UiDrawKind.Rect, new Rect(0, 0, 4, 1), Color.White, picture));
        // Centres at texels -0.25, 0.25, 0.75, 1.25: the first and last mix in the opposite edge.
        Assert.Equal(new[] { 64, 64, 191, 191 }, Enumerable.Range(0, 4).Select(x => At(target, x, 0).R));
    }

    [Fact]
    public void A_picture_stands_upright_tinted_and_blended_by_its_own_alpha()
    {
        var picture = new Texture2D(1, 2);
        picture.SetPixel(0, 0, new Color(1, 0, 0, 1));      // bottom row
        picture.SetPixel(0, 1, new Color(0, 0, 1, 0.5f));   // top row, half see-through
        // Drawn at its own size: each pixel's centre on a texel's.
        var target = Paint(1, 2, new UiDrawCommand(UiDrawKind.Rect, new Rect(0, 0, 1, 2), Color.White, picture));
        Assert.Equal((255, 0, 0, 255), At(target, 0, 0));
        Assert.Equal((127, 127, 255, 255), At(target, 0, 1));
        var tinted = Paint(1, 2, new UiDrawCommand(UiDrawKind.Rect, new Rect(0, 0, 1, 2), new Color(0.5f, 1, 1, 1), picture));
        Assert.Equal((128, 0, 0, 255), At(tinted, 0, 0));
    }

    [Fact]
    public void A_field_edited_past_its_width_keeps_its_caret_in_view_and_its_text_inside()
    {
        const string text = "Map_2024-05-01_1000 with a name longer than the field";
        var field = new Rect(100, 20, 300, 60);
        UiDrawCommand Of(UiDrawKind kind, int start, int end) =>
            new(kind, field, Color.Black, Text: text, FontSize: 36, Alignment: TextAlignment.MiddleLeft, Clip: field, RangeStart: start, RangeEnd: end, KeepInView: text.Length);
        var target = Paint(500, 100, Of(UiDrawKind.Text, 0, 0), Of(UiDrawKind.Caret, text.Length, text.Length));

        int? caretColumn = null, firstInk = null;
        for (var x = 0; x < 500; x++)
        {
            var column = Enumerable.Range(0, 100).Count(y => At(target, x, y).R < 128);
            var outside = x < 100 || x >= 400;
            Assert.True(!outside || column == 0, $"column {x} lies outside the field but is drawn on");
            if (column > 0) firstInk ??= x;
            if (column >= 36) caretColumn = x; // the caret is a line-height-tall bar; letters are shorter
        }
        Assert.NotNull(caretColumn);
        Assert.InRange(caretColumn!.Value, 390, 399); // at the field's right end, not past it
        Assert.Equal(100, firstInk); // the text's start has moved out at the left, cut by the field
    }

    [Fact]
    public void A_selection_lies_behind_exactly_the_selected_characters()
    {
        const string text = "select these words";
        var face = Fonts.Face(false, 30)!;
        var box = new Rect(0, 0, 400, 50);
        var target = Paint(400, 50, new UiDrawCommand(UiDrawKind.TextSelection, box, new Color(0, 0, 1, 1), Text: text, FontSize: 30, RangeStart: 7, RangeEnd: 12));
        var from = face.Advance('s') + face.Advance('e') * 2 + face.Advance('l') + face.Advance('c') + face.Advance('t') + face.Advance(' ');
        var to = from + face.Advance('t') + face.Advance('h') + face.Advance('e') * 2 + face.Advance('s');
        var top = 49; // upper left: the selection starts at the box's top row
        for (var x = 0; x < 400; x++)
        {
            var selected = x + 0.5f >= from && x + 0.5f < to;
            Assert.True((At(target, x, top).B == 255 && At(target, x, top).R == 0) == selected, $"column {x}: selected from {from} to {to}");
        }
        var rows = Enumerable.Range(0, 50).Count(y => At(target, (int)from + 1, y).R == 0);
        Assert.Equal((int)MathF.Round(face.LineHeight), rows);
    }

    [Fact]
    public void A_selection_over_lines_marks_each_line_only_where_it_holds_selected_characters()
    {
        const string text = "first line\nsecond line\nthird";
        var face = Fonts.Face(false, 30)!;
        var box = new Rect(0, 0, 400, 120);
        // From "line" of the second line to "th" of the third.
        var target = Paint(400, 120, new UiDrawCommand(UiDrawKind.TextSelection, box, new Color(0, 0, 1, 1), Text: text, FontSize: 30, RangeStart: 18, RangeEnd: 25));
        int Row(int line) => 119 - (int)(line * face.LineHeight + face.LineHeight / 2); // the middle of a line, rows from the bottom
        int Selected(int line) => Enumerable.Range(0, 400).Count(x => At(target, x, Row(line)).R == 0);
        Assert.Equal(0, Selected(0));
        var second = face.Advance('l') + face.Advance('i') + face.Advance('n') + face.Advance('e');
        Assert.InRange(Selected(1), (int)second - 1, (int)second + 1);
        var third = face.Advance('t') + face.Advance('h');
        Assert.InRange(Selected(2), (int)third - 1, (int)third + 1);
        Assert.Equal(255, At(target, 0, Row(1)).G); // the second line's mark starts after "second ", not at the left
    }

    [Fact]
    public void The_same_commands_give_the_same_bytes_and_a_repeated_paint_allocates_nothing()
    {
        var commands = new List<UiDrawCommand>
        {
            Fill(new Rect(10.5f, 10.25f, 300, 200), new Color(0.2f, 0.58f, 0.99f, 0.8f)),
            new(UiDrawKind.Text, new Rect(20, 20, 280, 180), Color.White, Text: "Wrapped text, bold and regular: ÄÖÜ äöü ß", FontSize: 28, Wrap: true, Alignment: TextAlignment.MiddleCenter, Bold: true),
            new(UiDrawKind.Text, new Rect(20, 220, 280, 60), Color.Black, Text: "Status\n\tHelp", FontSize: 18),
        };
        var painter = new SoftwareUiPainter(Fonts);
        var first = new PixelBuffer(400, 300);
        painter.Paint(commands, first);
        // A hot loop's first runs can be recompiled on this thread (on-stack replacement), and the
        // compiler allocates while it works: paint until the code has settled, then measure one paint.
        var scratch = new PixelBuffer(400, 300);
        for (var i = 0; i < 20; i++) painter.Paint(commands, scratch);
        var second = new PixelBuffer(400, 300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        painter.Paint(commands, second);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var third = new PixelBuffer(400, 300);
        new SoftwareUiPainter(UiFonts.Read(new FileService(), DataDirectories.FindAssets())).Paint(commands, third);

        Assert.Equal(0, allocated);
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal(first.Pixels, third.Pixels);
        Assert.Contains(first.Pixels, p => p == PixelBuffer.Pack(255, 255, 255)); // text was drawn
    }
}
