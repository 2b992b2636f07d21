using System.Numerics;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Window;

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

    /// <summary>Draws every command in order.</summary>
    public void Paint(List<UiDrawCommand> commands, Letterbox box, int frame)
    {
        foreach (var command in commands)
        {
            var r = ToTarget(command.Rect, box);
            if (command.Kind == UiDrawKind.Text) DrawText(command, r, box.Scale);
            else DrawRect(command, r, frame);
        }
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

    private void DrawText(in UiDrawCommand command, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(command.Text)) return;
        var color = RlConvert.ToRl(command.Color);
        if (color.A == 0) return;
        var face = fonts.Get(command.Bold, command.FontSize * scale);
        var text = command.Text;
        TextLayout.Layout(text, face, r.Width, r.Height, command.Wrap, command.Alignment, lines);
        foreach (var line in lines)
        {
            var x = r.X + line.X;
            var y = MathF.Round(r.Y + line.Y + face.Leading);
            for (var i = line.Start; i < line.End; i++)
            {
                int c = text[i];
                if (c != ' ') Raylib.DrawTextCodepoint(face.Font, face.Has(c) ? c : '?', new Vector2(MathF.Round(x), y), face.PixelSize, color);
                x += face.Advance(c);
            }
        }
    }
}
