using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// A store that fails as a broken disk or database would, on the calls a test names, and passes
/// every other call on. With <see cref="UploadsToFullDisk"/> an upload's bytes go to /dev/full,
/// where the kernel itself answers every write with ENOSPC, as a full disk does.
/// </summary>
public sealed class FaultyStore(IMapStore inner) : IMapStore, IDisposable
{
    /// <summary>Thrown by the calls that read (lists, changes, find, layout).</summary>
    public Exception? OnRead { get; set; }

    /// <summary>Thrown by the calls that write a row (layout, delete, rename).</summary>
    public Exception? OnWrite { get; set; }

    public bool UploadsToFullDisk { get; set; }

    public string Description => inner.Description;

    public async Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct)
    {
        var upload = await inner.BeginHostAsync(name, ct);
        return UploadsToFullDisk ? new FullDiskUpload(upload) : upload;
    }

    public Task<List<MapRecord>> ListAsync(CancellationToken ct) => OnRead is { } e ? Task.FromException<List<MapRecord>>(e) : inner.ListAsync(ct);

    public Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct) => OnRead is { } e ? Task.FromException<MapPage?>(e) : inner.ListPageAsync(after, limit, ct);

    public Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct) => OnRead is { } e ? Task.FromException<ChangePage>(e) : inner.ChangesAsync(since, limit, ct);

    public Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct) => OnWrite is { } e ? Task.FromException<MapRecord?>(e) : inner.RenameAsync(id, name, ct);

    public Task<MapRecord?> FindAsync(string id, CancellationToken ct) => OnRead is { } e ? Task.FromException<MapRecord?>(e) : inner.FindAsync(id, ct);

    public Task<Stream?> OpenPointsAsync(MapRecord map, CancellationToken ct) => inner.OpenPointsAsync(map, ct);

    public Task<Stream?> OpenPreviewAsync(MapRecord map, CancellationToken ct) => inner.OpenPreviewAsync(map, ct);

    public Task<Stream?> OpenFeaturesAsync(MapRecord map, CancellationToken ct) => inner.OpenFeaturesAsync(map, ct);

    public Task<bool> DeleteAsync(string id, CancellationToken ct) => OnWrite is { } e ? Task.FromException<bool>(e) : inner.DeleteAsync(id, ct);

    public Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct) =>
        OnRead is { } e ? Task.FromException<(long, string)?>(e) : inner.GetLayoutAsync(id, ct);

    public Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct) =>
        OnWrite is { } e ? Task.FromException<LayoutWrite>(e) : inner.PutLayoutAsync(id, expected, body, ct);

    public Task<bool> IsHealthyAsync(CancellationToken ct) => inner.IsHealthyAsync(ct);

    public void Dispose() => (inner as IDisposable)?.Dispose();

    private sealed class FullDiskUpload(IMapUpload inner) : IMapUpload
    {
        private readonly FileStream full = new("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.Asynchronous);

        public string Id => inner.Id;
        public Stream Points => full;
        public Stream Preview => full;
        public Stream Features => full;

        public Task<MapRecord> CompleteAsync(int points, long size, long previewSize, long featuresSize, string sha256, CancellationToken ct) =>
            inner.CompleteAsync(points, size, previewSize, featuresSize, sha256, ct);

        public async ValueTask DisposeAsync()
        {
            await full.DisposeAsync();
            await inner.DisposeAsync();
        }
    }
}
