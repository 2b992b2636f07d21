using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class GridLayoutTests
{
    /// <summary>A grid across the top of the screen, as tall as asked, with the given number of cells.</summary>
    private static (GridLayout Grid, List<RectTransform> Cells) TopGrid(UiTestScene s, float height, int cells)
    {
        var o = s.Runtime.CreateObject("Grid");
        o.Transform.SetParent(s.CanvasObject.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        var grid = o.AddComponent<GridLayout>();
        var list = new List<RectTransform>();
        for (var i = 0; i < cells; i++)
            list.Add(s.ImageBox("Cell" + i, 0, 0, 10, 10, o).RectTransform);
        return (grid, list);
    }

    [Fact]
    public void A_1080_wide_grid_of_972_by_486_cells_with_top_padding_and_spacing_97_stacks_one_column()
    {
        using var s = new UiTestScene(1080, 1920);
        var (grid, cells) = TopGrid(s, (486 + 97) * 3 + 97, 3);
        grid.PaddingTop = 97;
        grid.CellSize = new Vector2(972, 486);
        grid.Spacing = new Vector2(97, 97);
        grid.ChildAlignment = TextAlignment.UpperCenter;
        s.Frame();
        Assert.Equal(1, grid.Columns);
        Assert.Equal(new Rect(54, 1920 - 97 - 486, 972, 486), cells[0].Rect);
        Assert.Equal(new Rect(54, 1920 - 97 - 486 - 583, 972, 486), cells[1].Rect);
        Assert.Equal(new Rect(54, 1920 - 97 - 486 - 2 * 583, 972, 486), cells[2].Rect);
    }

    [Fact]
    public void Padding_on_every_side_with_upper_left_alignment_starts_the_cells_inside_the_padding()
    {
        using var s = new UiTestScene(1080, 1920);
        var (grid, cells) = TopGrid(s, 1000, 2);
        grid.PaddingLeft = grid.PaddingRight = grid.PaddingTop = grid.PaddingBottom = 97;
        grid.CellSize = new Vector2(972, 486);
        grid.Spacing = new Vector2(97, 97);
        grid.Apply();
        Assert.Equal(new Rect(97, 1920 - 97 - 486, 972, 486), cells[0].Rect);
        Assert.Equal(new Rect(97, 1920 - 97 - 486 - 583, 972, 486), cells[1].Rect);
    }

    [Fact]
    public void Cells_fill_rows_left_to_right_in_child_order_and_inactive_children_are_skipped()
    {
        using var s = new UiTestScene(1080, 1920);
        var (grid, cells) = TopGrid(s, 600, 5);
        grid.PaddingLeft = 10;
        grid.PaddingTop = 20;
        grid.CellSize = new Vector2(300, 200);
        grid.Spacing = new Vector2(50, 40);
        cells[1].SceneObject.SetActive(false);
        s.Frame();
        Assert.Equal(3, grid.Columns); // (1080 - 10 + 50) / 350 = 3.2
        Assert.Equal(new Rect(10, 1700, 300, 200), cells[0].Rect);
        Assert.Equal(new Rect(360, 1700, 300, 200), cells[2].Rect);
        Assert.Equal(new Rect(710, 1700, 300, 200), cells[3].Rect);
        Assert.Equal(new Rect(10, 1460, 300, 200), cells[4].Rect);
    }

    [Fact]
    public void The_block_of_cells_is_centred_when_asked_and_a_cell_keeps_its_pivot()
    {
        using var s = new UiTestScene(1000, 1000);
        var (grid, cells) = TopGrid(s, 500, 2);
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(0, 0);
        grid.PaddingRight = 600; // two columns fit in the 400 left over... four would
        grid.ChildAlignment = TextAlignment.MiddleCenter;
        cells[1].Pivot = new Vector2(0.5f, 0.5f);
        grid.Apply();
        // block 200 x 100 centred in 400 x 500: starts at x 100, 200 below the top
        Assert.Equal(new Rect(100, 1000 - 200 - 100, 100, 100), cells[0].Rect);
        Assert.Equal(new Rect(200, 1000 - 200 - 100, 100, 100), cells[1].Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), cells[1].Pivot);
    }

    [Fact]
    public void A_strip_as_wide_as_the_formula_gives_holds_all_its_square_cells_in_one_row()
    {
        using var s = new UiTestScene(1080, 1920);
        var strip = s.Box("Strip", 0, 0, 0, 200);
        var rt = strip.GetComponent<RectTransform>()!;
        var grid = strip.AddComponent<GridLayout>();
        const float side = 140; const int gap = 14; const int n = 10;
        grid.PaddingLeft = gap;
        grid.CellSize = new Vector2(side, side);
        grid.Spacing = new Vector2(gap, gap);
        for (var i = 0; i < n; i++) s.ImageBox("Cell" + i, 0, 0, 1, 1, strip);
        rt.OffsetMax = rt.OffsetMax with { X = (side + gap) * n + gap };
        grid.Apply();
        Assert.Equal(n, grid.Columns);
        var last = strip.Transform.GetChild(n - 1).SceneObject.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(new Rect(gap + (n - 1) * (side + gap), 60, side, side), last);
    }

    [Fact]
    public void Children_of_a_grid_that_starts_at_a_later_place_take_the_places_from_there_on()
    {
        // A list of many rows that makes cells only for those in view: its two cells show rows 5 and 6.
        using var s = new UiTestScene(1080, 1920);
        var (grid, cells) = TopGrid(s, 10_000, 2);
        grid.PaddingTop = 97;
        grid.CellSize = new Vector2(972, 486);
        grid.Spacing = new Vector2(97, 97);
        grid.ChildAlignment = TextAlignment.UpperCenter;
        grid.FirstIndex = 5;
        grid.Apply();
        Assert.Equal(new Rect(54, 1920 - 97 - 486 - 5 * 583, 972, 486), cells[0].Rect);
        Assert.Equal(new Rect(54, 1920 - 97 - 486 - 6 * 583, 972, 486), cells[1].Rect);
        Assert.Equal(1, grid.Columns);
    }
}
