using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// The root of an interface hierarchy, drawn over the AR view in screen space. Its rectangle is
/// the whole screen in screen pixels (origin bottom-left), so the layouts below it adapt to other
/// screen sizes through their anchors. Canvases draw in order of <see cref="SortOrder"/>, then
/// hierarchy order; inside one canvas, hierarchy order is the draw order (later draws on top). A
/// canvas below another canvas is drawn as part of the outer one's hierarchy.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw later (on top) and are hit first; equal orders keep hierarchy order.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// A camera whose own pictures show this canvas too: when it renders into a texture (a photo of
    /// what it sees), the canvas is drawn over its world there, as on the screen. Null: only the
    /// screen shows the canvas.
    /// </summary>
    public Rendering.Camera? Camera { get; set; }

    /// <summary>The canvas's rectangle: the whole screen.</summary>
    public Rect Rect => RectTransform.ScreenRect(Runtime);

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    /// <inheritdoc />
    protected internal override void OnEnabled() => Runtime.Ui.AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Runtime.Ui.RemoveCanvas(this);
}
