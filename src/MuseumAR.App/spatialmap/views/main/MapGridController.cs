using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The map list of the main view: one cell per map record, built afresh each time the grid is
/// shown, laid out in a single column whose height follows the number of cells. It turns the
/// cells' selection into the view manager's selection, deletes single maps and runs the recycle bin.
/// </summary>
public sealed class MapGridController : Component
{
    /// <summary>The template of one cell; its root carries a <see cref="MapCellController"/>.</summary>
    public Template? MapCellTemplate;

    private GridLayout? layout;
    private RectTransform? rectTransform;
    private readonly List<MapCellController> cells = new();

    /// <summary>The number of cells listed.</summary>
    public int CellCount => cells.Count;

    /// <summary>
    /// The recycle bin: in full mode deletes every listed record; in both modes clears the map cache
    /// and tells the user what went. A record that could not be deleted stays listed, and the
    /// message names exactly what was deleted and what was not: records by count, kept records by
    /// name, the cache as a whole.
    /// </summary>
    public void ClearAll()
    {
        var cacheOnly = ViewManager.Instance?.MainViewRecycleBinClearMapCacheOnly ?? false;
        var kept = new List<MapCellController>();
        var deletedRecords = 0;
        if (!cacheOnly)
        {
            foreach (var cell in cells)
            {
                if (!cell.IsAlive()) continue;
                // A record whose file could not be deleted stays listed, as it will be at the next showing.
                if (cell.MapMeta is { } meta && !DeleteRecord(meta)) kept.Add(cell);
                else
                {
                    Runtime.Destroy(cell.SceneObject);
                    deletedRecords++;
                }
            }
            cells.Clear();
            cells.AddRange(kept);
        }
        var cacheLeft = MapSession.ClearCache();
        OnCellChange();
        Popup.Show(Runtime, string.Join(Runtime.App.Platform.LineSeparator(), RecycleBinMessage(cacheOnly, deletedRecords, kept, cacheLeft)), 5);
        if (kept.Count > 0) Popup.Show(Runtime, NotDeletedNotice, 5);
    }

    // With everything gone (or in cache-only mode, the cache gone) these are the two fixed messages.
    private static string[] RecycleBinMessage(bool cacheOnly, int deletedRecords, List<MapCellController> kept, IReadOnlyList<string> cacheLeft)
    {
        var deleted = new List<string>();
        var notDeleted = new List<string> { "Map on Server" };
        if (cacheOnly) notDeleted.Add("(Sample) Meta Data");
        else if (kept.Count == 0) deleted.Add("(Sample) Meta Data");
        else
        {
            if (deletedRecords > 0) deleted.Add($"(Sample) Meta Data of {Maps(deletedRecords)}");
            notDeleted.Add($"(Sample) Meta Data of {Maps(kept.Count)}: {string.Join(", ", kept.Select(c => c.MapMeta?.Map.Name ?? "-"))}");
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
        if (!IsActiveAndEnabled || MapCellTemplate is null) return;
        foreach (var cell in cells)
            if (cell.IsAlive() && cell.MapMeta?.Map.ID == meta.Map.ID) return;
        AddCell(MapCellTemplate, meta);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (MapCellTemplate is null) return;
        var records = MapMetaManager.LoadAll();
        foreach (var meta in records) AddCell(MapCellTemplate, meta);
        ListServiceMaps(records);
    }

    private void AddCell(Template template, MapMeta meta)
    {
        var obj = Runtime.Instantiate(template, Transform);
        var cell = obj.GetComponent<MapCellController>();
        if (cell is null)
        {
            Runtime.Log.Error($"The map cell template '{template.Name}' has no MapCellController on its root");
            Runtime.Destroy(obj);
            return;
        }
        cell.SetData(meta);
        cell.PointerDown += OnCellChange;
        cell.Delete += () => DeleteCell(cell);
        cells.Add(cell);
    }

    /// <summary>
    /// With a shared map service, the maps other devices hosted join the list: each one this device
    /// has no record of gets a record (its identity, no props) and a cell. Records whose map the
    /// service no longer has stay; loading them fails with the service's reason. A list that cannot
    /// be had (no answer, or an answer the client stopped reading) is shown in a popup.
    /// </summary>
    private void ListServiceMaps(List<MapMeta> records)
    {
        var service = HallSense.Find(Runtime)?.MapService;
        if (service?.Remote is null) return;
        var known = new HashSet<string>(records.Select(r => r.Map.ID), StringComparer.Ordinal);
        service.ListRemote((maps, error) =>
        {
            if (maps is null)
            {
                // The service logged why; the device's own records are listed, and the user is told.
                if (this.IsAlive()) Popup.Show(Runtime, error, 5);
                return;
            }
            foreach (var map in maps)
            {
                if (!known.Add(map.ID)) continue;
                var meta = new MapMeta(map, new List<MapMeta.PropInfo>());
                if (!MapMetaManager.Save(meta)) continue; // the store logged why; listed at a later showing
                if (this.IsAlive()) ShowRecord(meta);
            }
        });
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
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (layout is null || rectTransform is null) return;
        var height = (layout.CellSize.Y + layout.PaddingTop) * Transform.ChildCount + layout.PaddingTop;
        rectTransform.SizeDelta = new Vector2(rectTransform.SizeDelta.X, height);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        foreach (var cell in cells)
            if (cell.IsAlive()) Runtime.Destroy(cell.SceneObject);
        cells.Clear();
    }

    private void OnCellChange()
    {
        var selected = new List<MapMeta>();
        foreach (var cell in cells)
            if (cell.IsAlive() && cell.Selected && cell.MapMeta is { } meta) selected.Add(meta);
        ViewManager.Instance?.SelectMaps(selected);
    }

    private void DeleteCell(MapCellController cell)
    {
        if (!cells.Contains(cell)) return;
        if (cell.MapMeta is { } meta && !DeleteRecord(meta))
        {
            Popup.Show(Runtime, NotDeletedNotice, 5);
            return;
        }
        cells.Remove(cell);
        Runtime.Destroy(cell.SceneObject);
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
