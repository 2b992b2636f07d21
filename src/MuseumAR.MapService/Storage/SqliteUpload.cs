namespace MuseumAR.MapService.Storage;

/// <summary>
/// An upload into the SQLite store: the points, the preview and the features go to files in incoming/, flushed to
/// the disk and renamed into maps/ only when the upload completes, so no half map is ever in place.
/// </summary>
internal sealed class SqliteUpload : IMapUpload
{
    private readonly SqliteMapStore store;
    private readonly string pointsPart, previewPart, featuresPart;
    private readonly FileStream points, preview, features;
    private bool completed;

    public SqliteUpload(SqliteMapStore store, string id, string pointsPart, string previewPart, string featuresPart)
    {
        this.store = store;
        this.pointsPart = pointsPart;
        this.previewPart = previewPart;
        this.featuresPart = featuresPart;
        Id = id;
        points = Create(pointsPart);
        preview = Create(previewPart);
        features = Create(featuresPart);
    }

    public string Id { get; }

    public Stream Points => points;

    public Stream Preview => preview;

    public Stream Features => features;

    public async Task<MapRecord> CompleteAsync(int pointCount, long size, long previewSize, long featuresSize, string sha256, CancellationToken ct)
    {
        points.Flush(flushToDisk: true);
        await points.DisposeAsync();
        if (previewSize > 0) preview.Flush(flushToDisk: true);
        await preview.DisposeAsync();
        if (previewSize == 0) File.Delete(previewPart);
        if (featuresSize > 0) features.Flush(flushToDisk: true);
        await features.DisposeAsync();
        if (featuresSize == 0) File.Delete(featuresPart);
        var record = store.CompleteHost(Id, pointsPart, pointCount, size, sha256, previewSize > 0 ? previewPart : null, previewSize, featuresSize > 0 ? featuresPart : null, featuresSize);
        completed = true;
        return record;
    }

    public async ValueTask DisposeAsync()
    {
        await points.DisposeAsync();
        await preview.DisposeAsync();
        await features.DisposeAsync();
        if (!completed) store.AbandonHost(Id, pointsPart, previewPart, featuresPart);
    }

    private static FileStream Create(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
}
