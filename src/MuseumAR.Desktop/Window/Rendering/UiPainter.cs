using MuseumAR.Engine.Text;
using System.Numerics;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Draws the interface's draw commands into the current target through a letterbox: rectangles
/// with a colour or a picture, and text laid out here with the font's own metrics at the pixel
/// size the target shows it at.
/// </summary>
internal sealed class UiPainter
{
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly List<TextLine> lines = new();

    /// <summary>Paints with these fonts and texture copies.</summary>
    public UiPainter(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>
    /// Draws every command in order through the letterbox, clipped to the screen's part of the
    /// target and to each command's own clip rectangle. <paramref name="intoRenderTarget"/> says
    /// the target is a render texture of <paramref name="targetHeight"/> pixels, whose scissor
    /// rows count from the bottom.
    /// </summary>
    public void Paint(List<UiDrawCommand> commands, Letterbox box, int frame, bool intoRenderTarget, int targetHeight)
    {
        var screenArea = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        Rect? clip = null;
        Scissor(screenArea, intoRenderTarget, targetHeight);
        foreach (var command in commands)
        {
            if (command.Clip != clip)
            {
                clip = command.Clip;
                Scissor(clip is { } c ? Intersect(screenArea, ToTarget(c, box)) : screenArea, intoRenderTarget, targetHeight);
            }
            var r = ToTarget(command.Rect, box);
            switch (command.Kind)
            {
                case UiDrawKind.Text: DrawText(command, r, box.Scale); break;
                case UiDrawKind.Caret: DrawCaret(command, r, box.Scale); break;
                case UiDrawKind.TextSelection: DrawSelection(command, r, box.Scale); break;
                default: DrawRect(command, r, frame); break;
            }
        }
        Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle r, bool intoRenderTarget, int targetHeight)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.EndScissorMode();
        // Raylib turns the top-down rectangle into the target's bottom-up rows itself, for the window
        // and for a render texture alike (it measures from the bound target's height).
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Rectangle ToTarget(Rect r, Letterbox box) =>
        new(box.OffsetX + r.X * box.Scale, box.OffsetY + (box.ScreenHeight - r.Y - r.Height) * box.Scale, r.Width * box.Scale, r.Height * box.Scale);

    private void DrawRect(in UiDrawCommand command, Rectangle r, int frame)
    {
        var color = RlConvert.ToRl(command.Color);
        if (color.A == 0) return;
        if (command.Texture?.CurrentTexture is { } picture && textures.Get(picture, frame) is { } gpu)
        {
            // Row 0 of an engine texture is its bottom row: a negative source height draws it upright.
            var source = new Rectangle(0, 0, gpu.Width, -gpu.Height);
            Raylib.DrawTexturePro(gpu, source, r, Vector2.Zero, 0, color);
            return;
        }
        Raylib.DrawRectangleRec(r, color);
    }

    // The caret and the selection are laid out exactly as the text they belong to.
    private FontFace LayOut(in UiDrawCommand command, Rectangle r, float scale)
    {
        var face = fonts.Get(command.Bold, command.FontSize * scale);
        TextLayout.Layout(command.Text ?? "", face, r.Width, r.Height, command.Wrap, command.Alignment, lines);
        return face;
    }

    // A field's one line edited past its width moves sideways so its caret stays in view (the lines are laid out).
    private float Shift(in UiDrawCommand command, Rectangle r, FontFace face) =>
        TextMarks.Shift(command.Text ?? "", lines, command.KeepInView, face, TextMarks.CaretWidth(face.PixelSize), r.Width);

    private void DrawCaret(in UiDrawCommand command, Rectangle r, float scale)
    {
        var face = LayOut(command, r, scale);
        var (x, y, w, h) = TextMarks.Caret(command.Text ?? "", lines, command.RangeStart, face, TextMarks.CaretWidth(face.PixelSize), r.X + Shift(command, r, face), r.Y);
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RlConvert.ToRl(command.Color));
    }

    private void DrawSelection(in UiDrawCommand command, Rectangle r, float scale)
    {
        var face = LayOut(command, r, scale);
        var text = command.Text ?? "";
        var color = RlConvert.ToRl(command.Color);
        var left = r.X + Shift(command, r, face);
        foreach (var line in lines)
            if (TextMarks.Selection(text, line, command.RangeStart, command.RangeEnd, face, left, r.Y) is var (x, y, w, h))
                Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
    }

    private void DrawText(in UiDrawCommand command, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(command.Text)) return;
        var color = RlConvert.ToRl(command.Color);
        if (color.A == 0) return;
        var face = fonts.Get(command.Bold, command.FontSize * scale);
        var text = command.Text;
        TextLayout.Layout(text, face, r.Width, r.Height, command.Wrap, command.Alignment, lines);
        var left = r.X + Shift(command, r, face);
        foreach (var line in lines)
        {
            var x = left + line.X;
            var y = MathF.Round(r.Y + line.Y + face.Leading);
            for (var i = line.Start; i < line.End; i++)
            {
                int c = text[i];
                if (c is not (' ' or '\t')) Raylib.DrawTextCodepoint(face.Font, face.Has(c) ? c : '?', new Vector2(MathF.Round(x), y), face.PixelSize, color);
                x += face.Advance(c);
            }
        }
    }
}
