using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The prop strip: on its first frame one square cell per catalogue entry, sized from the strip's
/// height, each press wired to the dragger's creation; every frame the strip widens so all its
/// children fit (it only ever grows).
/// </summary>
public sealed class PropGridController : Component
{
    /// <summary>Template of one cell; its root carries a <see cref="PropCellController"/> and a rectangle.</summary>
    public Template? PropCellTemplate;

    /// <summary>Receives the press and release of every cell.</summary>
    public Dragger? PropDragger;

    private GridLayout? layout;
    private RectTransform? rectTransform;
    private readonly List<PropCellController> cells = new();

    /// <summary>The cells made on the first frame, in catalogue order.</summary>
    public IReadOnlyList<PropCellController> Cells => cells;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        layout = GetComponent<GridLayout>();
        rectTransform = GetComponent<RectTransform>();
        var side = rectTransform!.Size.Y * 0.7f;
        var gap = (int)(side * 0.1f);
        layout!.PaddingLeft = gap;
        layout.CellSize = new Vector2(side, side);
        layout.Spacing = new Vector2(gap, gap);

        foreach (var templet in PropCollection.Instance!.Templets)
        {
            var obj = Runtime.Instantiate(PropCellTemplate!);
            obj.Transform.SetParent(Transform, keepWorldPlacement: true);
            var cell = obj.GetComponent<PropCellController>()!;
            cell.SetData(templet);
            cell.PointerDown += () => PropDragger!.StartCreate(cell);
            cell.PointerUp += PropDragger!.StopCreate;
            cells.Add(cell);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (layout is null || rectTransform is null) return;
        var n = Transform.ChildCount;
        var c = layout.CellSize.X;
        var p = (float)layout.PaddingLeft;
        var w = rectTransform.Size.X;
        var overflow = (c + p) * n + p - w;
        if (overflow > 0) rectTransform.OffsetMax = new Vector2(overflow, rectTransform.OffsetMax.Y);
    }
}
