namespace MuseumAR.MapService.Storage;

/// <summary>
/// Where the service keeps the image targets it recognises: each target's name, metadata, size,
/// picture and features, beside the maps in the same database (SQLite or PostgreSQL). A deleted
/// target keeps its row, marked, so an identifier is never given twice and the changes after any
/// number the store gave can be told. Every call is safe from many requests at once.
/// </summary>
public interface ITargetStore
{
    /// <summary>Keeps a new target under a new identifier; it is listed and recognised from the moment this returns.</summary>
    Task<TargetRecord> AddAsync(NewTarget target, CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="limit"/> targets added after the target <paramref name="after"/> (from the
    /// first when null), in the order they were added; null when <paramref name="after"/> names no
    /// target this store ever had. A target deleted since still marks its place.
    /// </summary>
    Task<TargetPage?> ListAsync(string? after, int limit, CancellationToken ct);

    /// <summary>A target, or null when there is none with that identifier (or it was deleted).</summary>
    Task<TargetRecord?> FindAsync(string id, CancellationToken ct);

    /// <summary>A target's picture as it was sent, or null when there is no such target.</summary>
    Task<byte[]?> PictureAsync(string id, CancellationToken ct);

    /// <summary>Deletes a target; false when there is none with that identifier. Its identifier stays used.</summary>
    Task<bool> DeleteAsync(string id, CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="limit"/> targets added or deleted after change <paramref name="since"/>,
    /// each once as its last change left it (with its features while it is there), in the order of
    /// those changes, and the store's last change number: what a recognition index catches up by.
    /// </summary>
    Task<TargetChanges> ChangesAsync(long since, int limit, CancellationToken ct);
}
