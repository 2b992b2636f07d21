using System.Numerics;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.main;

/// <summary>A list of many maps: cells only for the rows in view, given other rows as it scrolls, and the rows' selection kept whatever shows them.</summary>
public class MapListTests
{
    private static readonly Color CellAccent = new(0.2f, 0.58f, 0.99f, 1f);

    private static readonly byte[] SmallMap = MuseumAR.MapFormat.MapFile.Encode("", "", new Vector3(0, 1.5f, 3), Quaternion.Identity,
        Enumerable.Range(0, 50).Select(i => new Vector3(i * 0.1f, 1, -4)).ToArray());

    private static List<MapMeta> WriteRecords(int count)
    {
        for (var i = 0; i < count; i++) Assert.True(MapMetaManager.Save(StoreFixture.Record($"id-{i:00}", $"Map {i:00}")));
        return MapMetaManager.LoadAll(); // the order the list shows them in
    }

    private static void Reshow(MapSessionFixture app)
    {
        app.Obj("MainView").SetActive(false);
        app.Views.LoadMainView();
        app.Frames(2);
    }

    private static List<MapCellController> Cells(MapSessionFixture app) =>
        app.Runtime.AllObjects().Where(o => o.Name == "MapCell" && o.IsAlive() && o.ActiveSelf).Select(o => o.GetComponent<MapCellController>()!).ToList();

    private static MapCellController CellOf(MapSessionFixture app, MapMeta meta) => Cells(app).Single(c => c.MapMeta?.Map.ID == meta.Map.ID);

    private static void ScrollBy(MapSessionFixture app, float pixels)
    {
        app.Get<ScrollArea>("MapList").ScrollBy(new Vector2(0, pixels));
        app.Frames(1);
    }

    private static string Label(MapCellController cell) => cell.SceneObject.Transform.Find("Name")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void A_long_list_makes_cells_for_the_rows_in_view_only_and_gives_them_the_rows_it_scrolls_to()
    {
        using var app = new MapSessionFixture();
        var records = WriteRecords(40);
        Reshow(app);
        Assert.Equal(40, app.Grid.CellCount);
        Assert.Equal((486 + 97) * 40 + 97, app.Get<RectTransform>("MapGrid").SizeDelta.Y, 0.01f);
        var made = Cells(app);
        // The list's window is 1,410 pixels high and a row 583: at most four rows show at once.
        Assert.InRange(made.Count, 3, 4);
        Assert.Equal(records.Take(made.Count).Select(r => r.Map.Name), made.Select(Label));

        ScrollBy(app, 100_000); // to the end: the list stops at its last row
        var view = app.Get<RectTransform>("MapList").Rect;
        var last = CellOf(app, records[^1]);
        Assert.Equal(records[^1].Map.Name, Label(last));
        Assert.True(view.Contains(last.GetComponent<RectTransform>()!.Rect.Center), "the last row is not where the list shows it");
        // The same cells, given other rows: none was made or destroyed on the way.
        Assert.Equal(made.ToHashSet(), Cells(app).ToHashSet());
        Assert.All(Cells(app), c => Assert.Contains(c.MapMeta!.Map.ID, records.TakeLast(made.Count).Select(r => r.Map.ID)));
    }

    [Fact]
    public void A_reused_cell_selects_and_deletes_the_row_it_shows_now_and_every_row_keeps_its_selection()
    {
        using var app = new MapSessionFixture();
        var records = WriteRecords(40);
        Reshow(app);
        CellOf(app, records[0]).OnPointerDown();
        Assert.True(app.Get<Button>("Edit").Interactable);

        ScrollBy(app, 100_000);
        // The cell that showed the first row shows another one now, unselected as that row is.
        Assert.All(Cells(app), c => Assert.False(c.Selected));
        Assert.True(app.Get<Button>("Edit").Interactable); // the first row is still selected, out of view
        var lastCell = CellOf(app, records[^1]);
        lastCell.OnPointerDown();
        Assert.False(app.Get<Button>("Edit").Interactable);
        Assert.True(app.Get<Button>("Preview").Interactable);

        lastCell.OnDelete();
        app.Frames(1);
        Assert.Equal(39, app.Grid.CellCount);
        Assert.False(File.Exists(Path.Combine(app.StoreDirectory, records[^1].Map.ID + ".meta")));
        Assert.True(File.Exists(Path.Combine(app.StoreDirectory, records[0].Map.ID + ".meta")));
        Assert.True(app.Get<Button>("Edit").Interactable); // the selection is the first row again

        ScrollBy(app, -100_000);
        var first = CellOf(app, records[0]);
        Assert.True(first.Selected);
        Assert.Equal(CellAccent, first.GetComponent<Image>()!.Color);
        Assert.All(Cells(app).Where(c => c != first), c => Assert.False(c.Selected));
    }

    [Fact]
    public void A_map_recorded_while_the_store_is_read_is_listed_once()
    {
        using var app = new MapSessionFixture();
        var meta = StoreFixture.Record("id-new", "Hall north");
        Assert.True(MapMetaManager.Save(meta));
        app.Obj("MainView").SetActive(false);
        app.Views.LoadMainView(); // the store is being read now, the new record among the rest
        Assert.True(app.Grid.IsReading);
        app.Grid.ShowRecord(meta);
        app.Frames(2);
        Assert.False(app.Grid.IsReading);
        Assert.Equal(1, app.Grid.CellCount);
        Assert.Single(Cells(app));
    }

    [Fact]
    public void The_selection_holds_while_the_service_s_maps_arrive_and_edit_opens_the_record_selected()
    {
        using var service = new LoopbackMapService();
        using (var writer = new MapServiceClient(service.Address, null))
            foreach (var name in new[] { "S1", "S2", "S3" }) writer.Host(name, SmallMap, null, CancellationToken.None);
        using var app = new MapSessionFixture();
        WriteRecords(2);
        app.Sdk.UseMapService(service.Address, null);
        app.Sdk.Network.LatencySeconds = 1;
        Reshow(app);

        // The device's own records are listed; the service's answer is a second away.
        Assert.Equal(2, app.Grid.CellCount);
        var own = Cells(app)[0];
        own.OnPointerDown();
        var ownMeta = own.MapMeta!; // read whole as it was picked
        Assert.True(app.Get<Button>("Edit").Interactable);

        app.Until(() => app.Grid.CellCount == 5, 5);
        Assert.True(own.Selected);
        Assert.Same(ownMeta, own.MapMeta);
        Assert.True(app.Get<Button>("Edit").Interactable);
        Assert.Equal(5, app.RecordFiles().Length); // a record each, written by the list

        var s2 = ((IRowList)app.Grid).ShowRow(3)!.GetComponent<MapCellController>()!;
        var s2Meta = s2.MapMeta!;
        Assert.Equal("S2", s2Meta.Map.Name);
        s2.OnPointerDown();
        Assert.False(app.Get<Button>("Edit").Interactable);
        ((IRowList)app.Grid).ShowRow(0)!.GetComponent<MapCellController>()!.OnPointerDown(); // the device's own, deselected
        Assert.True(app.Get<Button>("Edit").Interactable);

        app.Click("Edit"); // its layout is fetched from the service first
        app.Until(() => app.Session is not null, 5);
        Assert.Same(s2Meta, Assert.Single(app.Session!.Maps).Meta);
    }

    [Fact]
    public void A_row_is_listed_by_its_identity_and_read_whole_as_it_is_picked_so_its_props_open_with_it()
    {
        using var app = new MapSessionFixture();
        var meta = StoreFixture.Record("id-hall", "Hall", StoreFixture.Prop("Vase", 1), StoreFixture.Prop("Bench", 2), StoreFixture.Prop("Statue", 3));
        Assert.True(MapMetaManager.Save(meta));
        Reshow(app);
        var cell = Assert.Single(Cells(app));
        Assert.Empty(cell.MapMeta!.Props); // listed for its name

        cell.OnPointerDown();
        Assert.Equal(["Vase", "Bench", "Statue"], cell.MapMeta!.Props.Select(p => p.Name));
        app.Click("Edit");
        app.Frames(1);
        Assert.Same(cell.MapMeta, Assert.Single(app.Session!.Maps).Meta);
    }

    [Fact]
    public void A_row_whose_file_went_bad_after_it_was_listed_goes_when_picked_and_nothing_is_selected()
    {
        using var app = new MapSessionFixture();
        WriteRecords(2);
        Reshow(app);
        var cell = Cells(app).Single(c => c.MapMeta!.Map.ID == "id-00");
        File.WriteAllText(Path.Combine(app.StoreDirectory, "id-00.meta"), "{\"Map\":"); // cut short behind the list's back

        cell.OnPointerDown();
        app.Frames(1);
        Assert.Equal(1, app.Grid.CellCount);
        Assert.Equal("id-01", Assert.Single(Cells(app)).MapMeta!.Map.ID);
        Assert.False(app.Get<Button>("Edit").Interactable);
        Assert.Contains(app.Errors, e => e.StartsWith("Cannot read map record 'id-00.meta'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_names_rows_in_view_or_not_and_a_row_it_names_is_scrolled_into_view()
    {
        var data = Directory.CreateTempSubdirectory("museumar-list-");
        try
        {
            var store = Path.Combine(data.FullName, "persistent", "SparseSpatialMap");
            Directory.CreateDirectory(store);
            for (var i = 0; i < 30; i++)
                File.WriteAllText(Path.Combine(store, $"id-{i:00}.meta"), $$"""{"Map":{"ID":"id-{{i:00}}","Name":"Map {{i:00}}"},"Props":[]}""");
            var result = ScriptHarness.Run("""
                tap SparseSpatialMap
                tap SparseSpatialMap/Start
                wait-until scene SparseSpatialMap timeout 5
                wait-until children MapGrid 30 timeout 5
                expect missing MapGrid/#30
                tap MapGrid/#25
                expect active MapGrid/#25/DeleteButton true
                expect interactable Edit true
                expect text MapGrid/#25 ~ "^Map [0-9][0-9]$"
                tap MapGrid/#25/DeleteButton
                frames 1
                expect children MapGrid 29
                expect files persistent/SparseSpatialMap/*.meta 29
                expect interactable Edit false
                """, dataDirectory: data.FullName);
            Assert.True(result.ExitCode == 0, $"exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
        }
        finally
        {
            data.Delete(true);
        }
    }
}
