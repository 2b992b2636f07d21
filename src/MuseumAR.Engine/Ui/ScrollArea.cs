using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A window onto a content child that is wider or taller than itself (a strip of cells, a long
/// list). A pointer dragged across it by more than <see cref="DragThreshold"/> pixels along a
/// scrolling axis moves the content with it; the mouse wheel over it scrolls too. The content is
/// kept covering the window: it never leaves a gap at either end, and content smaller than the
/// window sits at its left or top edge. What lies outside the window is clipped, for drawing and
/// for pointers. A drag that scrolls cancels the click of the control it began on (the pointer up
/// still reaches that control's pointer events).
/// </summary>
public sealed class ScrollArea : Component
{
    /// <summary>The content that scrolls, a direct child of the area; by default the first child that has a rectangle.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>True when the content scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>True when the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Screen pixels a pointer must move before a press becomes a scrolling drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Screen pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40;

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    /// <summary>The content in use: <see cref="Content"/>, else the first child that has a rectangle.</summary>
    public RectTransform? CurrentContent
    {
        get
        {
            if (Content.IsAlive()) return Content;
            for (var i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt) return rt;
            return null;
        }
    }

    /// <summary>Moves the content by screen pixels along the scrolling axes (positive x right, positive y up), then keeps it covering the window.</summary>
    public void ScrollBy(Vector2 pixels)
    {
        var content = CurrentContent;
        if (content is null) return;
        RectTransform.Ensure(SceneObject).Resolve(out var view, out var map);
        var local = new Vector2(
            Horizontal && map.Scale.X != 0 ? pixels.X / map.Scale.X : 0,
            Vertical && map.Scale.Y != 0 ? pixels.Y / map.Scale.Y : 0);
        content.AnchoredPosition += local;
        KeepCovering(view);
    }

    /// <summary>True when a drag with this motion scrolls this area: it has an axis that follows the motion's main direction.</summary>
    internal bool TakesDrag(Vector2 motion)
    {
        var mostlySideways = MathF.Abs(motion.X) >= MathF.Abs(motion.Y);
        return (Horizontal && mostlySideways) || (Vertical && !mostlySideways) || (Horizontal && Vertical);
    }

    /// <summary>Wheel notches as screen pixels of content motion: turning down moves a list up, a sideways strip left.</summary>
    internal Vector2 WheelMotion(Vector2 notches)
    {
        if (Vertical) return new Vector2(-notches.X * WheelStep, -notches.Y * WheelStep);
        var sideways = notches.X != 0 ? -notches.X : notches.Y;
        return new Vector2(sideways * WheelStep, 0);
    }

    /// <summary>Shifts the content so it covers the window given in layout units (only along scrolling axes).</summary>
    internal void KeepCovering(Rect view)
    {
        var content = CurrentContent;
        // The window's rectangle is the parent rectangle only of a direct child; deeper content scrolls unclamped.
        if (content is null || content.Transform.Parent != Transform) return;
        content.Compute(view, UiMapping.Identity, out var c, out _);
        var shift = Vector2.Zero;
        if (Horizontal)
        {
            var x = c.Width > view.Width ? Math.Clamp(c.X, view.XMax - c.Width, view.X) : view.X;
            shift.X = x - c.X;
        }
        if (Vertical)
        {
            var top = c.Height > view.Height ? Math.Clamp(c.YMax, view.YMax, view.Y + c.Height) : view.YMax;
            shift.Y = top - c.YMax;
        }
        if (shift != Vector2.Zero) content.AnchoredPosition += shift;
    }
}
