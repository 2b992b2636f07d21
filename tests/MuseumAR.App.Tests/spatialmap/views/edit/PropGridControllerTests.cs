using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.edit;

public sealed class PropGridControllerTests : IDisposable
{
    private readonly TempDataDirectory temp = new("museumar-strip");
    private readonly EngineRuntime rt;
    private readonly HeadlessHost host;

    public PropGridControllerTests()
    {
        rt = new EngineRuntime(new EngineOptions { DataDirectory = temp.Path }, new SceneRegistry());
        host = new HeadlessHost(rt);
    }

    public void Dispose()
    {
        temp.Dispose();
    }

    private static readonly Template Cell = new("PropCell", root =>
    {
        UiBuilder.RectOf(root);
        var pointer = root.AddComponent<PointerEvents>();
        var cell = root.AddComponent<PropCellController>();
        cell.Icon = UiBuilder.Fill(root.Transform, "Icon").AddComponent<Image>();
        pointer.PointerDown += cell.OnPointerDown;
        pointer.PointerUp += cell.OnPointerUp;
    });

    private (PropGridController Grid, RectTransform Rect) Strip(float height, float width, int entries, int extraChildren = 0)
    {
        var collection = rt.CreateObject("PropCollection").AddComponent<PropCollection>();
        for (var i = 0; i < entries; i++)
            collection.Templets.Add(new PropCollection.Templet { Object = new Template("Prop" + i, _ => { }), Icon = new Texture2D(2, 2) });
        // The strip's window, which the grid fills with its right edge on its anchor (offset zero), as in the edit view.
        var canvas = UiBuilder.At(UiBuilder.Canvas(rt).Transform, "Window", Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        UiBuilder.RectOf(canvas).Pivot = Vector2.Zero;
        var dragger = rt.CreateObject("Dragger").AddComponent<Dragger>();
        var template = new Template("PropGrid", root =>
        {
            var rect = UiBuilder.RectOf(root);
            rect.StretchToParent();
            rect.Pivot = Vector2.Zero;
            root.AddComponent<GridLayout>();
            var grid = root.AddComponent<PropGridController>();
            grid.PropCellTemplate = Cell;
            grid.PropDragger = dragger;
            for (var i = 0; i < extraChildren; i++)
                UiBuilder.RectOf(rt.CreateObject("Other" + i)).Transform.SetParent(root.Transform, false);
        });
        var obj = rt.Instantiate(template, canvas.Transform);
        return (obj.GetComponent<PropGridController>()!, obj.GetComponent<RectTransform>()!);
    }

    [Theory]
    [InlineData(200f, 140f, 14)]
    [InlineData(150f, 105f, 10)]
    [InlineData(96f, 67.2f, 6)]
    public void Cells_are_square_at_seven_tenths_of_the_height_with_a_whole_gap_of_a_tenth_of_the_side(float height, float side, int gap)
    {
        var (grid, _) = Strip(height, 5000, 2);
        host.RunFrames(1);
        var layout = grid.GetComponent<GridLayout>()!;
        Assert.Equal(side, layout.CellSize.X, 4);
        Assert.Equal(layout.CellSize.X, layout.CellSize.Y);
        Assert.Equal(gap, layout.PaddingLeft);
        Assert.Equal(new Vector2(gap, gap), layout.Spacing);
    }

    [Theory]
    [InlineData(5, 0, 300f, 784f)]      // (140 + 14) × 5 + 14
    [InlineData(5, 2, 300f, 1092f)]     // every child counts, not only cells: 154 × 7 + 14
    [InlineData(0, 0, 300f, 300f)]      // empty: 14 − 300 < 0, unchanged
    [InlineData(3, 0, 2000f, 2000f)]    // already wide enough: unchanged however wide
    public void The_strip_grows_to_fit_all_its_children_and_never_shrinks(int entries, int extra, float width, float expected)
    {
        var (grid, rect) = Strip(200, width, entries, extra);
        host.RunFrames(3);
        Assert.Equal(entries, grid.Cells.Count);
        Assert.Equal(expected, rect.Size.X, 3);
    }

    [Fact]
    public void Cells_show_their_entries_in_order_and_the_third_press_hands_the_third_cell_to_the_dragger()
    {
        var (grid, _) = Strip(200, 300, 4);
        host.RunFrames(1);
        var entries = PropCollection.Instance!.Templets;
        for (var i = 0; i < 4; i++)
        {
            Assert.Same(entries[i], grid.Cells[i].Templet);
            Assert.Same(entries[i].Icon, grid.Cells[i].Icon!.Texture);
            Assert.Same(grid.SceneObject.Transform, grid.Cells[i].SceneObject.Transform.Parent);
        }
        grid.Cells[2].OnPointerDown();
        Assert.Equal("Prop2", grid.PropDragger!.Candidate!.Name);
        grid.Cells[2].OnPointerUp();
        Assert.Null(grid.PropDragger.Candidate);
    }

    [Fact]
    public void A_pressed_cell_turns_grey_and_the_release_anywhere_reaches_it_and_turns_it_white()
    {
        var (grid, _) = Strip(200, 2000, 2);
        host.RunFrames(1);
        var cell = grid.Cells[1];
        var downs = 0;
        var ups = 0;
        cell.PointerDown += () => downs++;
        cell.PointerUp += () => ups++;
        var centre = UiBuilder.RectOf(cell.SceneObject).Rect.Center;

        rt.Input.FeedFinger(0, true, centre);
        host.RunFrames(1);
        Assert.Equal(1, downs);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), cell.Icon!.Color);

        rt.Input.FeedFinger(0, true, new Vector2(600, 1500)); // far off the strip
        host.RunFrames(1);
        rt.Input.FeedFinger(0, false, new Vector2(600, 1500));
        host.RunFrames(1);
        Assert.Equal(1, ups);
        Assert.Equal(Color.White, cell.Icon.Color);
        Assert.Equal(Color.White, grid.Cells[0].Icon!.Color);
    }
}
