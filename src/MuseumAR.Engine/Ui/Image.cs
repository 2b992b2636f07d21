using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>An image view: fills its rectangle with its colour, or shows a picture (a texture, a video's frame) tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture shown; null for a plain coloured rectangle.</summary>
    public ITextureSource? Texture { get; set; }

    internal override void AddDrawCommands(List<UiDrawCommand> into)
    {
        var color = DrawnColor;
        if (!Visible(color)) return;
        into.Add(new UiDrawCommand(UiDrawKind.Rect, screenRect, color, Texture, Clip: clipped ? clip : null));
    }
}
