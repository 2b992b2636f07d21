using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Paints the interface's draw commands over a picture the software renderer drew.</summary>
public interface IUiLayerPainter
{
    /// <summary>
    /// Paints the commands in order over the target, one interface unit to one pixel (the target is
    /// the screen's size; rectangles are screen pixels, origin bottom-left, as the target's rows).
    /// </summary>
    void Paint(List<UiDrawCommand> commands, PixelBuffer target);
}
