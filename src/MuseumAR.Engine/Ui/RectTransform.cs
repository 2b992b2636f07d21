using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// The rectangle of an interface object, laid out against its parent's rectangle (a canvas's is
/// the whole screen). The anchors mark two corners as fractions of the parent's rectangle; the
/// pivot is the point, as a fraction of this rectangle, that the anchored position places.
/// Offsets are the distances of the lower-left and upper-right corners from their anchors; size
/// delta is the size beyond the anchors' span. Everything is in the parent's layout units, which
/// are screen pixels unless an ancestor is scaled. The object's transform scale (x, y) scales it
/// about its pivot; transform position and rotation play no part.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = Half;

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = Half;

    /// <summary>The point of this rectangle (fractions of its size) that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Where the pivot sits relative to the anchors' reference point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the span of the anchors (with anchors together: the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The lower-left corner's distance from the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>The resulting rectangle in screen pixels (origin bottom-left), computed now from the whole chain of parents.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out var layout, out var map);
            return map.Apply(layout);
        }
    }

    /// <summary>Width and height in this object's own layout units (before its own and its ancestors' scale).</summary>
    public Vector2 Size
    {
        get
        {
            Resolve(out var layout, out _);
            return layout.Size;
        }
    }

    /// <summary>Moves the rectangle so that its pivot lies on the given screen pixel.</summary>
    public void SetScreenPosition(Vector2 pixel)
    {
        ResolveParent(out var parent, out var parentMap);
        AnchoredPosition = parentMap.Inverse(pixel) - AnchorReference(parent);
    }

    internal override void OnAttached()
    {
        if (SceneObject.GetComponent<Canvas>() is not null) StretchToParent();
    }

    /// <summary>Anchors the rectangle to the parent's corners with zero offsets, so it covers the parent exactly.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Lays this rectangle out in a parent rectangle given in layout units.</summary>
    internal void Compute(Rect parent, UiMapping parentMap, out Rect layout, out UiMapping map)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var a0 = origin + AnchorMin * parent.Size;
        var a1 = origin + AnchorMax * parent.Size;
        var size = a1 - a0 + SizeDelta;
        var pivotPoint = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        layout = new Rect(min.X, min.Y, size.X, size.Y);
        var scale = Transform.LocalScale;
        map = parentMap.ScaledAbout(pivotPoint, new Vector2(scale.X, scale.Y));
    }

    /// <summary>This rectangle in its own layout units and the mapping of those units to the screen.</summary>
    internal void Resolve(out Rect layout, out UiMapping map)
    {
        if (SceneObject.GetComponent<Canvas>() is not null)
        {
            layout = ScreenRect(Runtime);
            map = UiMapping.Identity;
            return;
        }
        ResolveParent(out var parent, out var parentMap);
        Compute(parent, parentMap, out layout, out map);
    }

    /// <summary>The rectangle this one is laid out in: the nearest ancestor rectangle; objects without one pass their parent's through.</summary>
    internal void ResolveParent(out Rect layout, out UiMapping map)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Canvas>() is not null) break;
            if (o.GetComponent<RectTransform>() is { } rect)
            {
                rect.Resolve(out layout, out map);
                return;
            }
        }
        layout = ScreenRect(Runtime);
        map = UiMapping.Identity;
    }

    internal static Rect ScreenRect(EngineRuntime runtime) => new(0, 0, runtime.Screen.Width, runtime.Screen.Height);

    private Vector2 AnchorReference(Rect parent)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var a0 = origin + AnchorMin * parent.Size;
        var a1 = origin + AnchorMax * parent.Size;
        return a0 + (a1 - a0) * Pivot;
    }

    /// <summary>The rectangle of an object: its own, or a new default one added to it.</summary>
    internal static RectTransform Ensure(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
