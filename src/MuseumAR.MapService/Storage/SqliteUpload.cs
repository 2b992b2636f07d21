namespace MuseumAR.MapService.Storage;

/// <summary>
/// An upload into the SQLite store: the points and the preview go to files in incoming/, flushed to
/// the disk and renamed into maps/ only when the upload completes, so no half map is ever in place.
/// </summary>
internal sealed class SqliteUpload : IMapUpload
{
    private readonly SqliteMapStore store;
    private readonly string pointsPart, previewPart;
    private readonly FileStream points, preview;
    private bool completed;

    public SqliteUpload(SqliteMapStore store, string id, string pointsPart, string previewPart)
    {
        this.store = store;
        this.pointsPart = pointsPart;
        this.previewPart = previewPart;
        Id = id;
        points = Create(pointsPart);
        preview = Create(previewPart);
    }

    public string Id { get; }

    public Stream Points => points;

    public Stream Preview => preview;

    public async Task<MapRecord> CompleteAsync(int pointCount, long size, long previewSize, CancellationToken ct)
    {
        points.Flush(flushToDisk: true);
        await points.DisposeAsync();
        if (previewSize > 0) preview.Flush(flushToDisk: true);
        await preview.DisposeAsync();
        if (previewSize == 0) File.Delete(previewPart);
        var record = store.CompleteHost(Id, pointsPart, pointCount, size, previewSize > 0 ? previewPart : null, previewSize);
        completed = true;
        return record;
    }

    public async ValueTask DisposeAsync()
    {
        await points.DisposeAsync();
        await preview.DisposeAsync();
        if (!completed) store.AbandonHost(Id, pointsPart, previewPart);
    }

    private static FileStream Create(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
}
