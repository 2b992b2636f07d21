using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.main;

/// <summary>
/// The recycle bin's files go on the SDK's worker thread, however many maps the museum has; the
/// list, the selection and the message follow at the frame's dispatch of its results.
/// </summary>
public sealed class RecycleBinTests : IDisposable
{
    private const string FullMessage = "DELETED: {(Sample) Meta Data, Map Cache}\nNOT DELETED: {Map on Server}\nUse web develop center to manage maps on server";

    private readonly MapSessionFixture app = new();

    public void Dispose() => app.Dispose();

    private List<MapMeta> Listed(int count)
    {
        for (var i = 0; i < count; i++) Assert.True(MapMetaManager.Save(StoreFixture.Record($"id-{i:d4}", $"Map {i}")));
        app.Obj("MainView").SetActive(false);
        app.Views.LoadMainView();
        app.Until(() => !app.Grid.IsReading && app.Grid.CellCount == count, 10);
        return MapMetaManager.LoadAll();
    }

    // Holds the worker until the returned action is called, so what the main thread does meanwhile is certain to come first.
    private Action HoldWorker()
    {
        using var started = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        app.Sdk.Worker.Run(() =>
        {
            started.Set();
            release.Wait();
        });
        started.Wait();
        return release.Set;
    }

    private int RecyclePopups => app.Popups.Count(p => p.Text.StartsWith("DELETED: {(Sample) Meta Data", StringComparison.Ordinal));

    [Fact]
    public void Every_record_is_deleted_on_the_worker_and_the_list_empties_at_the_next_dispatch()
    {
        Listed(300);
        var deletedOn = new List<int>();
        app.Runtime.Files.Changed += change =>
        {
            if (change.Operation == FileOperation.Delete && change.Path.EndsWith(".meta", StringComparison.Ordinal))
                lock (deletedOn) deletedOn.Add(Environment.CurrentManagedThreadId);
        };
        var main = Environment.CurrentManagedThreadId;
        var release = HoldWorker();

        app.Grid.ClearAll();

        // Nothing has reached the list yet: it changes only at the frame's dispatch.
        Assert.Equal(300, app.Grid.CellCount);
        Assert.Equal(0, RecyclePopups);
        release();
        app.Frames(1);

        Assert.Equal(300, deletedOn.Count);
        Assert.DoesNotContain(main, deletedOn);
        Assert.Empty(app.RecordFiles());
        Assert.Equal(0, app.Grid.CellCount);
        Assert.Equal(FullMessage, app.Popups[^1].Text);
        Assert.Equal(5f, app.Popups[^1].Seconds);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_map_recorded_while_the_bin_empties_stays_listed_with_its_file()
    {
        Listed(3);
        var release = HoldWorker();
        app.Grid.ClearAll();
        var late = StoreFixture.Record("id-late", "Late");
        Assert.True(MapMetaManager.Save(late));
        app.Grid.ShowRecord(late);

        release();
        app.Frames(1);

        Assert.Equal(1, app.Grid.CellCount);
        Assert.Equal([Path.Combine(app.StoreDirectory, "id-late.meta")], app.RecordFiles());
        Assert.Equal("Late", app.Obj("MapCell").GetComponentInChildren<MuseumAR.Engine.Ui.Label>()!.Text);
        Assert.Equal(FullMessage, app.Popups[^1].Text);
    }

    [Fact]
    public void A_row_picked_while_the_bin_empties_goes_with_its_file_and_nothing_stays_selected()
    {
        Listed(2);
        var release = HoldWorker();
        app.Grid.ClearAll();
        // Picking reads the row whole: a new record of the same file takes the row's place.
        app.Obj("MapCell").GetComponent<MapCellController>()!.OnPointerDown();
        Assert.True(app.Get<MuseumAR.Engine.Ui.Button>("Edit").Interactable);

        release();
        app.Frames(1);

        Assert.Equal(0, app.Grid.CellCount);
        Assert.Empty(app.RecordFiles());
        Assert.False(app.Get<MuseumAR.Engine.Ui.Button>("Edit").Interactable);
        Assert.False(app.Get<MuseumAR.Engine.Ui.Button>("Preview").Interactable);
        Assert.Equal(FullMessage, app.Popups[^1].Text);
    }

    [Fact]
    public void A_list_hidden_before_the_result_still_tells_what_went_and_lists_nothing_deleted_when_shown_again()
    {
        Listed(4);
        var release = HoldWorker();
        app.Grid.ClearAll();
        app.Obj("MainView").SetActive(false);

        release();
        app.Frames(1);
        Assert.Equal(FullMessage, app.Popups[^1].Text);
        app.Views.LoadMainView();
        app.Frames(3);

        Assert.Equal(0, app.Grid.CellCount);
        Assert.Empty(app.RecordFiles());
    }

    [Fact]
    public void What_the_device_saw_of_the_maps_layouts_is_forgotten_in_one_write()
    {
        var listed = Listed(3);
        foreach (var meta in listed) Assert.True(SeenLayouts.Set(meta.Map.ID, new SeenLayout(2, SeenLayout.DigestOf("[]"), 0)));
        var writes = 0;
        app.Runtime.Files.Changed += change =>
        {
            if (change.Operation == FileOperation.Write && change.Path.EndsWith(SeenLayouts.FileName, StringComparison.Ordinal)) Interlocked.Increment(ref writes);
        };

        app.Grid.ClearAll();
        app.Frames(1);

        Assert.Equal(1, writes);
        Assert.All(listed, meta => Assert.Equal(SeenLayout.None, SeenLayouts.Of(meta.Map.ID)));
    }
}
