using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// Lays the active children of its object out as a grid of equal cells, in child order, row by
/// row from the upper left: as many columns as fit the width inside the padding (at least one).
/// The block of cells sits in the padded area as <see cref="ChildAlignment"/> says. Each child's
/// rectangle is anchored to the grid's upper-left corner and sized to the cell; its pivot is kept.
/// The interface applies the layout every frame before it draws or hit-tests. A list that makes
/// cells only for the rows in view sets <see cref="FirstIndex"/>, so its children take the places
/// of the cells from that index on.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>Space between the left edge and the cells.</summary>
    public int PaddingLeft { get; set; }

    /// <summary>Space between the cells and the right edge.</summary>
    public int PaddingRight { get; set; }

    /// <summary>Space between the top edge and the cells.</summary>
    public int PaddingTop { get; set; }

    /// <summary>Space between the cells and the bottom edge.</summary>
    public int PaddingBottom { get; set; }

    /// <summary>Width and height of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Where the block of cells sits inside the padding when it does not fill it.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>The place of the first laid-out child: the children are laid out as if this many cells came before them (0: from the first place).</summary>
    public int FirstIndex { get; set; }

    /// <summary>Columns used at the last layout.</summary>
    public int Columns { get; private set; }

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    /// <summary>Lays the children out now, against the grid's current rectangle.</summary>
    public void Apply()
    {
        RectTransform.Ensure(SceneObject).Resolve(out var layout, out _);
        ApplyTo(layout);
    }

    /// <summary>Lays the children out in the grid's rectangle, given in its own layout units.</summary>
    internal void ApplyTo(Rect rect)
    {
        var t = Transform;
        var first = Math.Max(0, FirstIndex);
        var count = first;
        for (var i = 0; i < t.ChildCount; i++)
            if (IsLaidOut(t.GetChild(i))) count++;

        var innerWidth = rect.Width - PaddingLeft - PaddingRight;
        var innerHeight = rect.Height - PaddingTop - PaddingBottom;
        var columns = CellSize.X + Spacing.X > 0 ? (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)) : count;
        columns = Math.Max(1, count > 0 ? Math.Min(columns, count) : columns);
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        Columns = columns;

        var blockWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var blockHeight = rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var (ax, ay) = Fractions(ChildAlignment);
        var startX = PaddingLeft + (innerWidth - blockWidth) * ax;
        var startY = PaddingTop + (innerHeight - blockHeight) * ay;

        var topLeft = new Vector2(0, 1);
        var n = first;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!IsLaidOut(child)) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>()!;
            int column = n % columns, row = n / columns;
            n++;
            var x = startX + column * (CellSize.X + Spacing.X);
            var y = startY + row * (CellSize.Y + Spacing.Y);
            rt.AnchorMin = topLeft;
            rt.AnchorMax = topLeft;
            rt.SizeDelta = CellSize;
            var pivot = rt.Pivot;
            rt.AnchoredPosition = new Vector2(x + pivot.X * CellSize.X, -(y + (1 - pivot.Y) * CellSize.Y));
        }
    }

    private static bool IsLaidOut(Transform child) =>
        child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is not null;

    /// <summary>How far along the free space (0 start, 0.5 middle, 1 end) the block sits, horizontally and from the top.</summary>
    internal static (float X, float Y) Fractions(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft => (0, 0),
        TextAlignment.UpperCenter => (0.5f, 0),
        TextAlignment.UpperRight => (1, 0),
        TextAlignment.MiddleLeft => (0, 0.5f),
        TextAlignment.MiddleCenter => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1, 0.5f),
        TextAlignment.LowerLeft => (0, 1),
        TextAlignment.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
