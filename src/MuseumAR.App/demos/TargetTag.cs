using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Demos;

/// <summary>
/// A name tag on the canvas that follows a target's content on screen: it stands a little above a
/// point of the content while the content shows, and is hidden otherwise (or behind the camera).
/// </summary>
public sealed class TargetTag : Component
{
    /// <summary>The content whose showing shows the tag.</summary>
    public TargetContent? Content;

    /// <summary>The object the tag stands over (the content's own, unless set).</summary>
    public Transform? Follow;

    /// <summary>The point of <see cref="Follow"/> the tag stands over, in its own units.</summary>
    public Vector3 Offset = new(0, 0.5f, 0);

    /// <summary>How far above that point the tag's middle stands, in screen pixels.</summary>
    public float PixelsUp = 60;

    private RectTransform? rect;
    private Label? label;
    private Image? background;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        rect = GetComponent<RectTransform>();
        label = GetComponentInChildren<Label>(includeInactive: true);
        background = GetComponent<Image>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var camera = Runtime.MainCamera;
        var visible = Content.IsAlive() && Content.Shown && camera.IsAlive();
        if (visible)
        {
            var at = camera!.WorldToScreenPoint((Follow ?? Content!.Transform).TransformPoint(Offset));
            visible = at.Z > 0;
            if (visible && rect is not null) rect.SetScreenPosition(new Vector2(at.X, at.Y + PixelsUp));
        }
        if (label is not null && label.Enabled != visible) label.Enabled = visible;
        if (background is not null && background.Enabled != visible) background.Enabled = visible;
    }
}
