namespace MuseumAR.MapService.Storage;

/// <summary>
/// One map being hosted: its points file, preview and features file are written to the two streams as they arrive,
/// then <see cref="CompleteAsync"/> makes the map ready at once and whole. Disposed before that, the
/// upload is abandoned and nothing of it is ever listed or served.
/// </summary>
public interface IMapUpload : IAsyncDisposable
{
    /// <summary>The map's identifier, reserved for this upload.</summary>
    string Id { get; }

    /// <summary>Where the points file goes (written once, front to back).</summary>
    Stream Points { get; }

    /// <summary>Where the preview goes, when there is one.</summary>
    Stream Preview { get; }

    /// <summary>Where the features file of a map built with device sensing goes, when there is one.</summary>
    Stream Features { get; }

    /// <summary>
    /// Keeps what was written and makes the map ready; returns its record. A size of 0 means that part
    /// was not sent; <paramref name="sha256"/> is the checksum of the points file as written.
    /// </summary>
    Task<MapRecord> CompleteAsync(int points, long size, long previewSize, long featuresSize, string sha256, CancellationToken ct);
}
