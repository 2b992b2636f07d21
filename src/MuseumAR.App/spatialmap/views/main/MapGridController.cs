using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The map list of the main view: one row per map record, read afresh each time the grid is shown,
/// laid out in a single column whose height follows the number of rows. The records are read off
/// the main thread, for their identity alone, and the rows appear as they arrive (a row is read
/// whole when it is picked); cells are made only for the rows in view and
/// given other rows as the list scrolls, so a list of thousands costs what a screenful does. Each
/// row keeps its own selection, which the grid turns into the view manager's; it deletes single
/// maps and runs the recycle bin. Scripts name rows, not cells (<see cref="IRowList"/>).
/// </summary>
public sealed class MapGridController : Component, IRowList
{
    /// <summary>The template of one cell; its root carries a <see cref="MapCellController"/>.</summary>
    public Template? MapCellTemplate;

    private GridLayout? layout;
    private RectTransform? rectTransform;
    private MapListLoader? loader;
    // The rows in list order: the store's records, then records written meanwhile.
    private readonly List<MapMeta> rows = new();
    private readonly HashSet<string> listedIds = new(StringComparer.Ordinal);
    // Rows listed while the store was still being read: the store's own copy of them is not listed twice.
    private readonly HashSet<string> listedEarly = new(StringComparer.Ordinal);
    private readonly HashSet<MapMeta> selected = new(ReferenceEqualityComparer.Instance);
    // The cells in child order; cells[i] shows rows[first + i].
    private readonly List<MapCellController> cells = new();
    private int first;

    /// <summary>The number of maps listed.</summary>
    public int CellCount => rows.Count;

    /// <summary>True while the store's records are still being read (the list may still grow).</summary>
    public bool IsReading => loader?.ReadingStore ?? false;

    int IRowList.RowCount => rows.Count;

    /// <summary>The cell of row <paramref name="row"/>, the list first scrolled as little as needed to show the row whole; null when there is no such row.</summary>
    public SceneObject? ShowRow(int row)
    {
        if (row < 0 || row >= rows.Count || !LaysOut(out var grid, out var rect)) return null;
        var pitch = grid.CellSize.Y + grid.Spacing.Y;
        var top = grid.PaddingTop + row * pitch;
        var bottom = top + grid.CellSize.Y;
        var scroll = ScrollTop(rect);
        var view = ViewHeight();
        if (top < scroll) scroll = top;
        else if (bottom > scroll + view) scroll = Math.Min(top, bottom - view);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, Height(grid));
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, Math.Max(0, scroll));
        Bind();
        return row - first is var i && i >= 0 && i < cells.Count ? cells[i].SceneObject : null;
    }

    /// <summary>
    /// The recycle bin: in full mode deletes every listed record; in both modes clears the map cache
    /// and tells the user what went. A record that could not be deleted stays listed, and the
    /// message names exactly what was deleted and what was not: records by count, kept records by
    /// name, the cache as a whole. The files go on the SDK's worker thread, as many as the museum has
    /// maps; the list, the selection and the message follow at the frame's dispatch of its results
    /// (in a scripted run, in the frame of the press).
    /// </summary>
    public void ClearAll()
    {
        var cacheOnly = ViewManager.Instance?.MainViewRecycleBinClearMapCacheOnly ?? false;
        // The rows listed now are the ones deleted; rows that arrive meanwhile stay.
        var listed = cacheOnly ? [] : rows.ToArray();
        var worker = HallSense.Find(Runtime)?.Worker;
        if (worker is null)
        {
            // No SDK, no worker (an engine without it): all at once, as it always was.
            var (kept, deleted) = DeleteRecords(listed);
            ShowCleared(cacheOnly, listed.Length - kept.Count, kept, deleted, MapSession.ClearCache());
            return;
        }
        worker.Run(() =>
        {
            var (kept, deleted) = DeleteRecords(listed);
            var cacheLeft = MapSession.ClearCache();
            worker.Post(() => ShowCleared(cacheOnly, listed.Length - kept.Count, kept, deleted, cacheLeft));
        });
    }

    // Off the main thread: the records whose files are still there (the store has logged why), and those that went.
    private static (List<MapMeta> Kept, HashSet<MapMeta> Deleted) DeleteRecords(MapMeta[] listed)
    {
        var kept = new List<MapMeta>();
        var deleted = new HashSet<MapMeta>(SameFile.Instance);
        var done = MapMetaManager.DeleteAll(listed);
        for (var i = 0; i < listed.Length; i++)
        {
            // A record already gone counts as deleted.
            if (done[i] || !MapMetaManager.Exists(listed[i])) deleted.Add(listed[i]);
            else kept.Add(listed[i]);
        }
        return (kept, deleted);
    }

    // The recycle bin's outcome reaches the list: the deleted rows go (a row read whole since it was
    // listed is the same file), the selection follows, and the user is told.
    private void ShowCleared(bool cacheOnly, int deletedRows, List<MapMeta> kept, HashSet<MapMeta> deleted, IReadOnlyList<string> cacheLeft)
    {
        if (!cacheOnly && IsActiveAndEnabled)
        {
            rows.RemoveAll(deleted.Contains);
            listedIds.Clear();
            foreach (var meta in rows) listedIds.Add(meta.Map.ID);
            selected.RemoveWhere(deleted.Contains);
            DropCells();
            Bind();
        }
        // A list hidden meanwhile is read afresh from the store when it is shown again, without the deleted files.
        if (IsActiveAndEnabled) OnCellChange();
        Popup.Show(Runtime, string.Join(Runtime.App.Platform.LineSeparator(), RecycleBinMessage(cacheOnly, deletedRows, kept, cacheLeft)), 5);
        if (kept.Count > 0) Popup.Show(Runtime, NotDeletedNotice, 5);
    }

    // With everything gone (or in cache-only mode, the cache gone) these are the two fixed messages.
    private static string[] RecycleBinMessage(bool cacheOnly, int deletedRecords, List<MapMeta> kept, IReadOnlyList<string> cacheLeft)
    {
        var deleted = new List<string>();
        var notDeleted = new List<string> { "Map on Server" };
        if (cacheOnly) notDeleted.Add("(Sample) Meta Data");
        else if (kept.Count == 0) deleted.Add("(Sample) Meta Data");
        else
        {
            if (deletedRecords > 0) deleted.Add($"(Sample) Meta Data of {Maps(deletedRecords)}");
            notDeleted.Add($"(Sample) Meta Data of {Maps(kept.Count)}: {string.Join(", ", kept.Select(m => m.Map.Name))}");
        }
        if (cacheLeft.Count == 0) deleted.Add("Map Cache");
        else notDeleted.Add(cacheLeft.Count == 1 ? $"Map Cache ({cacheLeft[0]})" : $"Map Cache ({cacheLeft.Count} files could not be deleted)");
        return
        [
            "DELETED: {" + string.Join(", ", deleted) + "}",
            "NOT DELETED: {" + string.Join(", ", notDeleted) + "}",
            "Use web develop center to manage maps on server",
        ];
    }

    private static string Maps(int n) => n == 1 ? "1 map" : $"{n} maps";

    private const string NotDeletedNotice = "A map record could not be deleted from this device, so its map stays listed.";

    // False only when the file is still there: the store has logged why. A record already gone counts as deleted.
    private static bool DeleteRecord(MapMeta meta) => MapMetaManager.Delete(meta) || !MapMetaManager.Exists(meta);

    /// <summary>
    /// Lists a record written while the list is shown: a map whose upload was still under way when
    /// its create view was left is recorded later, over the main view. A hidden list, or one that
    /// already lists the map, is left alone (the list is read afresh each time it is shown).
    /// </summary>
    public void ShowRecord(MapMeta meta)
    {
        if (!IsActiveAndEnabled || MapCellTemplate is null || listedIds.Contains(meta.Map.ID)) return;
        if (IsReading) listedEarly.Add(meta.Map.ID);
        Append(meta);
        Bind();
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (MapCellTemplate is null) return;
        loader ??= new MapListLoader(Runtime);
        loader.Start(FromStore, FromService);
    }

    private void FromStore(List<MapMeta> records)
    {
        foreach (var meta in records)
            if (!listedEarly.Contains(meta.Map.ID)) Append(meta);
        Bind();
    }

    private void FromService(List<MapMeta> records)
    {
        foreach (var meta in records)
            if (!listedIds.Contains(meta.Map.ID)) Append(meta);
        Bind();
    }

    private void Append(MapMeta meta)
    {
        rows.Add(meta);
        listedIds.Add(meta.Map.ID);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        layout = GetComponent<GridLayout>();
        rectTransform = GetComponent<RectTransform>();
        if (layout is null || rectTransform is null) return;
        var a = rectTransform.Rect.Width * 0.9f;
        var top = (int)(a * 0.1f);
        layout.PaddingTop = top;
        layout.CellSize = new Vector2(a, a * 0.5f);
        layout.Spacing = new Vector2(top, top);
        Bind();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!LaysOut(out var grid, out var rect)) return;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, Height(grid));
        Bind();
    }

    // One row per record, listed or not yet in view: the content the scrolling list moves over.
    private float Height(GridLayout grid) => (grid.CellSize.Y + grid.PaddingTop) * rows.Count + grid.PaddingTop;

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        loader?.Stop();
        DropCells();
        rows.Clear();
        listedIds.Clear();
        listedEarly.Clear();
        selected.Clear();
        first = 0;
    }

    private bool LaysOut(out GridLayout grid, out RectTransform rect)
    {
        grid = layout!;
        rect = rectTransform!;
        return layout is not null && rectTransform is not null;
    }

    // How far the list is scrolled down: the grid's top above the top of the window it scrolls in.
    private static float ScrollTop(RectTransform rect) => Math.Max(0, rect.AnchoredPosition.Y);

    private float ViewHeight() => Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Size.Y ?? Runtime.Screen.Height;

    /// <summary>Gives the cells to the rows in view, making or destroying cells so there are as many as can be seen at once.</summary>
    private void Bind()
    {
        if (!LaysOut(out var grid, out var rect) || MapCellTemplate is null) return;
        var pitch = grid.CellSize.Y + grid.Spacing.Y;
        if (pitch <= 0) return;
        var view = ViewHeight();
        var capacity = (int)MathF.Ceiling(view / pitch) + 1;
        var count = Math.Min(rows.Count, capacity);
        var firstInView = (int)MathF.Floor((ScrollTop(rect) - grid.PaddingTop) / pitch);
        first = Math.Clamp(firstInView, 0, rows.Count - count);
        grid.FirstIndex = first;
        // A cell destroyed behind the grid's back is passed over and replaced.
        cells.RemoveAll(c => !c.IsAlive());
        while (cells.Count > count) Drop(cells[^1]);
        while (cells.Count < count)
        {
            if (NewCell(MapCellTemplate) is not { } made) return;
            cells.Add(made);
        }
        for (var i = 0; i < count; i++)
        {
            var meta = rows[first + i];
            var cell = cells[i];
            if (!ReferenceEquals(cell.MapMeta, meta)) cell.SetData(meta);
            cell.ShowSelected(selected.Contains(meta));
        }
        // Placed now, not only at the next layout: a cell's rectangle is where its row is as soon as it has one.
        grid.Apply();
    }

    private MapCellController? NewCell(Template template)
    {
        var obj = Runtime.Instantiate(template, Transform);
        var cell = obj.GetComponent<MapCellController>();
        if (cell is null)
        {
            Runtime.Log.Error($"The map cell template '{template.Name}' has no MapCellController on its root");
            Runtime.Destroy(obj);
            return null;
        }
        cell.PointerDown += () => OnCellPressed(cell);
        cell.Delete += () => DeleteCell(cell);
        return cell;
    }

    private void DropCells()
    {
        while (cells.Count > 0)
        {
            var cell = cells[^1];
            if (cell.IsAlive()) Drop(cell);
            else cells.RemoveAt(cells.Count - 1);
        }
    }

    private void Drop(MapCellController cell)
    {
        cells.Remove(cell);
        // Hidden at once: destruction waits for the end of the frame, and the layout must not give it a place meanwhile.
        cell.SceneObject.SetActive(false);
        Runtime.Destroy(cell.SceneObject);
    }

    // The cell has toggled its own selection: the row it shows keeps it. A row listed by its identity
    // alone is read whole as it is picked, so what is selected (and opened) carries its props.
    private void OnCellPressed(MapCellController cell)
    {
        if (cell.MapMeta is not { } meta || rows.IndexOf(meta) is var row && row < 0) return;
        if (!cell.Selected) selected.Remove(meta);
        else if (MapMetaManager.ReadWhole(meta) is { } whole)
        {
            rows[row] = whole;
            cell.SetData(whole);
            selected.Add(whole);
        }
        else
        {
            // Unreadable since it was listed (the store logged why): it goes, as the next showing would leave it out.
            rows.RemoveAt(row);
            if (!rows.Exists(m => m.Map.ID == meta.Map.ID)) listedIds.Remove(meta.Map.ID);
            Drop(cell);
            Bind();
        }
        OnCellChange();
    }

    private void OnCellChange()
    {
        var selection = new List<MapMeta>(selected.Count);
        if (selected.Count > 0)
            foreach (var meta in rows)
                if (selected.Contains(meta)) selection.Add(meta);
        ViewManager.Instance?.SelectMaps(selection);
    }

    private void DeleteCell(MapCellController cell)
    {
        // A second press from a cell already gone, or one whose row has gone, does nothing.
        if (!cells.Contains(cell) || cell.MapMeta is not { } meta) return;
        var row = rows.IndexOf(meta);
        if (row < 0) return;
        if (!DeleteRecord(meta))
        {
            Popup.Show(Runtime, NotDeletedNotice, 5);
            return;
        }
        rows.RemoveAt(row);
        if (!rows.Exists(m => m.Map.ID == meta.Map.ID)) listedIds.Remove(meta.Map.ID);
        selected.Remove(meta);
        Drop(cell);
        Bind();
        OnCellChange();
        var lines = new[]
        {
            "DELETED: {(Sample) Meta Data}",
            "NOT DELETED: {Map Cache, Map on Server}",
            "Use recycle bin button to delete map cache",
            "Use web develop center to manage maps on server",
        };
        Popup.Show(Runtime, string.Join(Runtime.App.Platform.LineSeparator(), lines), 5);
    }
}
