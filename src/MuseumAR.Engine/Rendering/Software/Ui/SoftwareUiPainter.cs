using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering.Software.Ui;

/// <summary>
/// Paints the interface's draw commands into a software picture by the window's own rules, so a
/// headless screen matches a capture of the window: rectangles cover the pixels whose centres they
/// hold, pictures are filtered bilinearly, text is laid out by <see cref="TextLayout"/> with the
/// same faces and each glyph put on the whole pixel the window's font atlas puts it, and every
/// command is cut to its clip rectangle rounded outwards, as the window's scissor is. Glyphs are
/// rasterised once per face and kept; a text's layout is kept for its caret and selection; nothing
/// is allocated per frame once every face and glyph in use has been made.
/// </summary>
public sealed class SoftwareUiPainter : IUiLayerPainter
{
    private readonly UiFonts fonts;
    private readonly PicturePainter pictures = new();
    private readonly List<TextLine> lines = new();
    private LayoutKey laidOut;

    /// <summary>Paints with the given fonts (<see cref="UiFonts.Of"/> for a run's; they are read when text is first drawn).</summary>
    public SoftwareUiPainter(UiFonts fonts) => this.fonts = fonts;

    /// <inheritdoc />
    public void Paint(List<UiDrawCommand> commands, PixelBuffer target)
    {
        var screen = new PixelBox(0, 0, target.Width, target.Height);
        var box = screen;
        Rect? clip = null;
        foreach (var command in commands)
        {
            if (command.Clip != clip)
            {
                clip = command.Clip;
                box = clip is { } c ? Scissor(ToTarget(c, target.Height), target) : screen;
            }
            if (box.IsEmpty) continue;
            var r = ToTarget(command.Rect, target.Height);
            switch (command.Kind)
            {
                case UiDrawKind.Text: DrawText(command, r, box, target); break;
                case UiDrawKind.Caret: DrawCaret(command, r, box, target); break;
                case UiDrawKind.TextSelection: DrawSelection(command, r, box, target); break;
                default: DrawRect(command, r, box, target); break;
            }
        }
    }

    /// <summary>A rectangle in the target's pixels counted from its top-left, as the window's painter converts one.</summary>
    private readonly record struct TargetRect(float X, float Y, float Width, float Height);

    private readonly record struct LayoutKey(string? Text, TextFace? Face, float Width, float Height, bool Wrap, TextAlignment Alignment)
    {
        // The very same string (no comparing of characters), face and box.
        public bool Matches(LayoutKey other) =>
            ReferenceEquals(Text, other.Text) && ReferenceEquals(Face, other.Face) && Width == other.Width && Height == other.Height &&
            Wrap == other.Wrap && Alignment == other.Alignment;
    }

    private static TargetRect ToTarget(Rect r, int screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    // The clip rectangle within the target, then rounded outwards to whole pixels.
    private static PixelBox Scissor(TargetRect c, PixelBuffer target)
    {
        float x0 = MathF.Max(0, c.X), y0 = MathF.Max(0, c.Y);
        float x1 = MathF.Min(target.Width, c.X + c.Width), y1 = MathF.Min(target.Height, c.Y + c.Height);
        return PixelBox.Scissor(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static (uint Rgb, int Alpha) Bytes(Color c) =>
        (Color.ToByte(c.R) | (uint)Color.ToByte(c.G) << 8 | (uint)Color.ToByte(c.B) << 16, Color.ToByte(c.A));

    private void DrawRect(in UiDrawCommand command, TargetRect r, PixelBox box, PixelBuffer target)
    {
        var (rgb, alpha) = Bytes(command.Color);
        if (alpha == 0) return;
        var covered = PixelBox.Covered(r.X, r.Y, r.Width, r.Height).Intersect(box);
        if (command.Texture?.CurrentTexture is { IsGone: false } picture)
        {
            pictures.Draw(target, covered, r.X, r.Y, r.Width, r.Height, picture, rgb, alpha);
            return;
        }
        Fill(target, covered, rgb, alpha);
    }

    private static void Fill(PixelBuffer target, PixelBox box, uint rgb, int alpha)
    {
        if (box.IsEmpty) return;
        for (var row = box.Y0; row < box.Y1; row++)
            PixelBlend.Row(target.Row(target.Height - 1 - row).Slice(box.X0, box.X1 - box.X0), rgb, alpha);
    }

    // Lays the command's text out in its rectangle, unless the last command laid out the same text
    // the same way (a label's selection, text and caret come one after the other).
    private TextFace? LayOut(in UiDrawCommand command, TargetRect r)
    {
        if (fonts.Face(command.Bold, command.FontSize) is not { } face) return null;
        var key = new LayoutKey(command.Text, face, r.Width, r.Height, command.Wrap, command.Alignment);
        if (!key.Matches(laidOut))
        {
            TextLayout.Layout(command.Text ?? "", face, r.Width, r.Height, command.Wrap, command.Alignment, lines);
            laidOut = key;
        }
        return face;
    }

    // A field's one line edited past its width moves sideways so its caret stays in view.
    private float Shift(in UiDrawCommand command, TargetRect r, TextFace face) =>
        TextMarks.Shift(command.Text ?? "", lines, command.KeepInView, face, TextMarks.CaretWidth(face.PixelSize), r.Width);

    private void DrawCaret(in UiDrawCommand command, TargetRect r, PixelBox box, PixelBuffer target)
    {
        if (LayOut(command, r) is not { } face) return;
        var (rgb, alpha) = Bytes(command.Color);
        var (x, y, w, h) = TextMarks.Caret(command.Text ?? "", lines, command.RangeStart, face, TextMarks.CaretWidth(face.PixelSize), r.X + Shift(command, r, face), r.Y);
        Fill(target, PixelBox.Covered(x, y, w, h).Intersect(box), rgb, alpha);
    }

    private void DrawSelection(in UiDrawCommand command, TargetRect r, PixelBox box, PixelBuffer target)
    {
        if (LayOut(command, r) is not { } face) return;
        var text = command.Text ?? "";
        var (rgb, alpha) = Bytes(command.Color);
        var left = r.X + Shift(command, r, face);
        foreach (var line in lines)
            if (TextMarks.Selection(text, line, command.RangeStart, command.RangeEnd, face, left, r.Y) is var (x, y, w, h))
                Fill(target, PixelBox.Covered(x, y, w, h).Intersect(box), rgb, alpha);
    }

    private void DrawText(in UiDrawCommand command, TargetRect r, PixelBox box, PixelBuffer target)
    {
        if (string.IsNullOrEmpty(command.Text)) return;
        var (rgb, alpha) = Bytes(command.Color);
        if (alpha == 0 || LayOut(command, r) is not { } face) return;
        var text = command.Text;
        var left = r.X + Shift(command, r, face);
        foreach (var line in lines)
        {
            var x = left + line.X;
            var y = (int)MathF.Round(r.Y + line.Y + face.Leading);
            for (var i = line.Start; i < line.End; i++)
            {
                int c = text[i];
                if (c is not (' ' or '\t')) DrawGlyph(face.Glyph(c), (int)MathF.Round(x), y, box, target, rgb, alpha);
                x += face.Advance(c);
            }
        }
    }

    // A glyph's coverage, cut to the clip, as the alpha of the text's colour over each pixel.
    private static void DrawGlyph(GlyphBitmap glyph, int penX, int top, PixelBox box, PixelBuffer target, uint rgb, int alpha)
    {
        int gx = penX + glyph.Left, gy = top + glyph.Top;
        var inside = new PixelBox(gx, gy, gx + glyph.Width, gy + glyph.Height).Intersect(box);
        if (inside.IsEmpty) return;
        var coverage = glyph.Coverage;
        for (var row = inside.Y0; row < inside.Y1; row++)
        {
            var pixels = target.Row(target.Height - 1 - row);
            var from = (row - gy) * glyph.Width - gx;
            for (var x = inside.X0; x < inside.X1; x++)
            {
                var cover = coverage[from + x];
                if (cover == 0) continue;
                var a = cover == 255 ? alpha : PixelBlend.Divide255(cover * alpha);
                pixels[x] = a == 255 ? rgb | 0xFF000000u : PixelBlend.Pixel(pixels[x], rgb, a);
            }
        }
    }
}
