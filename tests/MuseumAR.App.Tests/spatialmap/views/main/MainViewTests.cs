using System.Numerics;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.main;

public class MainViewTests
{
    private static readonly Color CellAccent = new(0.2f, 0.58f, 0.99f, 1f);

    private static void WriteRecords(MapSessionFixture app, params string[] names)
    {
        foreach (var name in names) Assert.True(MapMetaManager.Save(StoreFixture.Record("id-" + name, name)));
    }

    // The main view shown again, so the grid reads the store afresh.
    private static void Reshow(MapSessionFixture app)
    {
        app.Obj("MainView").SetActive(false);
        app.Views.LoadMainView();
        app.Frames(2);
    }

    private static float Saturation(Color c)
    {
        Color.RgbToHsv(c, out _, out var s, out _);
        return s;
    }

    [Theory]
    [InlineData(1080, 972f, 486f, 97)]
    [InlineData(720, 648f, 324f, 64)]
    public void The_grid_makes_one_column_of_cells_from_its_width(int width, float cellWidth, float cellHeight, int top)
    {
        using var app = new MapSessionFixture(new EngineOptions { ScreenWidth = width, ScreenHeight = 1920 });
        WriteRecords(app, "A", "B", "C");
        Reshow(app);
        var layout = app.Get<GridLayout>("MapGrid");
        Assert.Equal(width, app.Get<RectTransform>("MapGrid").Rect.Width, 0.01f);
        Assert.Equal(new Vector2(cellWidth, cellHeight), layout.CellSize);
        Assert.Equal(top, layout.PaddingTop);
        Assert.Equal(new Vector2(top, top), layout.Spacing);
        Assert.Equal((cellHeight + top) * 3 + top, app.Get<RectTransform>("MapGrid").SizeDelta.Y, 0.01f);
        Assert.Equal(1, layout.Columns);
    }

    [Fact]
    public void With_no_maps_the_grid_is_the_top_padding_high_and_create_pulses_between_its_saturation_bounds()
    {
        using var app = new MapSessionFixture();
        Assert.Equal(0, app.Grid.CellCount);
        Assert.Equal(97f, app.Get<RectTransform>("MapGrid").SizeDelta.Y, 0.01f);
        Assert.False(app.Get<Button>("Edit").Interactable);
        Assert.False(app.Get<Button>("Preview").Interactable);

        var create = app.Get<Button>("Create");
        Color.RgbToHsv(new Color(0.2f, 0.58f, 0.988f), out _, out var smax, out _);
        var saturations = new List<float>();
        for (var i = 0; i < 60 * 7; i++)
        {
            app.Frames(1);
            saturations.Add(Saturation(create.Colors.Normal));
        }
        Assert.InRange(saturations.Min(), 0.2f - 1e-4f, 0.2f + 1e-4f);
        Assert.InRange(saturations.Max(), smax - 1e-4f, smax + 1e-4f);
        // Falls for about three seconds to the lower bound, then rises again.
        var lowest = saturations.IndexOf(saturations.Min());
        Assert.InRange(lowest / 60.0, 2.9, 3.1);
        Assert.True(saturations[lowest + 60] > saturations[lowest] + 0.15f);
        // All three colours share the saturation at a bound.
        Assert.Equal(Saturation(create.Colors.Normal), Saturation(create.Colors.Pressed), 3);
    }

    [Fact]
    public void With_a_map_listed_create_keeps_its_colours_and_a_press_selects_and_deselects()
    {
        using var app = new MapSessionFixture();
        WriteRecords(app, "A");
        Reshow(app);
        var create = app.Get<Button>("Create");
        app.Frames(30);
        Assert.Equal(new Color(0.2f, 0.58f, 0.988f, 1f), create.Colors.Normal);
        Assert.Equal(new Color(0.192f, 0.557f, 0.949f, 1f), create.Colors.Highlighted);
        Assert.Equal(new Color(0.157f, 0.455f, 0.773f, 1f), create.Colors.Pressed);

        var cell = app.Obj("MapCell").GetComponent<MapCellController>()!;
        Assert.Equal("A", app.Obj("MapCell").Transform.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.False(cell.DeleteButton!.SceneObject.ActiveSelf);
        cell.OnPointerDown();
        Assert.True(cell.Selected);
        Assert.Equal(CellAccent, cell.GetComponent<Image>()!.Color);
        Assert.True(cell.DeleteButton.SceneObject.ActiveSelf);
        Assert.True(app.Get<Button>("Edit").Interactable);
        Assert.True(app.Get<Button>("Preview").Interactable);
        cell.OnPointerDown();
        Assert.False(cell.Selected);
        Assert.Equal(Color.White, cell.GetComponent<Image>()!.Color);
        Assert.False(app.Get<Button>("Edit").Interactable);
        Assert.False(app.Get<Button>("Preview").Interactable);
    }

    [Fact]
    public void Deleting_a_selected_cell_removes_it_and_its_file_and_recomputes_the_selection()
    {
        using var app = new MapSessionFixture();
        WriteRecords(app, "A", "B");
        Reshow(app);
        var cells = app.Runtime.AllObjects().Where(o => o.Name == "MapCell").Select(o => o.GetComponent<MapCellController>()!).ToList();
        var a = cells.Single(c => c.MapMeta!.Map.Name == "A");
        var b = cells.Single(c => c.MapMeta!.Map.Name == "B");
        a.OnPointerDown();
        b.OnPointerDown();
        Assert.False(app.Get<Button>("Edit").Interactable);

        a.OnDelete();
        a.OnDelete(); // a second press from a cell already gone does nothing
        app.Frames(1);
        Assert.False(a.IsAlive());
        Assert.Equal(1, app.Grid.CellCount);
        Assert.Equal([Path.Combine(app.StoreDirectory, "id-B.meta")], app.RecordFiles());
        Assert.True(app.Get<Button>("Edit").Interactable);
        var message = Assert.Single(app.Popups);
        Assert.Equal("DELETED: {(Sample) Meta Data}\nNOT DELETED: {Map Cache, Map on Server}\n"
            + "Use recycle bin button to delete map cache\nUse web develop center to manage maps on server", message.Text);
        Assert.Equal(5f, message.Seconds);
    }

    [Theory]
    [InlineData(true, "DELETED: {Map Cache}\nNOT DELETED: {Map on Server, (Sample) Meta Data}\nUse web develop center to manage maps on server")]
    [InlineData(false, "DELETED: {(Sample) Meta Data, Map Cache}\nNOT DELETED: {Map on Server}\nUse web develop center to manage maps on server")]
    public void The_recycle_bin_clears_the_cache_and_in_full_mode_every_record(bool cacheOnly, string message)
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        app.Views.SelectMaps([hosted]);
        app.Views.LoadEditView();
        app.Until(() => app.Session!.Maps[0].Controller!.IsLoaded, 10);
        app.Obj("EditView").SetActive(false);
        app.Views.LoadMainView();
        WriteRecords(app, "Other");
        Reshow(app);
        Assert.True(app.Sdk.Cache.Contains(hosted.Map.ID));
        app.Views.MainViewRecycleBinClearMapCacheOnly = cacheOnly;
        var first = app.Obj("MapCell").GetComponent<MapCellController>()!;
        first.OnPointerDown();

        app.Grid.ClearAll();
        app.Frames(1);

        Assert.False(app.Sdk.Cache.Contains(hosted.Map.ID));
        Assert.Equal(cacheOnly ? 2 : 0, app.RecordFiles().Length);
        Assert.Equal(cacheOnly ? 2 : 0, app.Grid.CellCount);
        Assert.Equal(cacheOnly, app.Get<Button>("Edit").Interactable);
        Assert.Equal(cacheOnly, app.Get<Button>("Preview").Interactable);
        var popup = app.Popups[^1];
        Assert.Equal(message, popup.Text);
        Assert.Equal(5f, popup.Seconds);
    }

    [Fact]
    public void Hiding_and_showing_the_main_view_rebuilds_the_list_with_nothing_selected()
    {
        using var app = new MapSessionFixture();
        WriteRecords(app, "A");
        Reshow(app);
        var before = app.Obj("MapCell").GetComponent<MapCellController>()!;
        before.OnPointerDown();
        Assert.True(app.Obj("ClearPupup").ActiveSelf is false);
        app.Obj("ClearPupup").SetActive(true);
        WriteRecords(app, "B");
        Reshow(app);
        var cells = app.Runtime.AllObjects().Where(o => o.Name == "MapCell").Select(o => o.GetComponent<MapCellController>()!).ToList();
        Assert.False(before.IsAlive());
        Assert.Equal(2, cells.Count);
        Assert.All(cells, c => Assert.False(c.Selected));
        Assert.False(app.Obj("ClearPupup").ActiveSelf);
        Assert.False(app.Get<Button>("Edit").Interactable);
    }
}
