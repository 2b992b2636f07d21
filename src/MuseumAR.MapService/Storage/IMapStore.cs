namespace MuseumAR.MapService.Storage;

/// <summary>
/// Where the service keeps its maps, their files and their layouts. Two stores implement it: SQLite
/// under one data directory (one service instance) and PostgreSQL (any number of instances sharing
/// one database). Every call is safe from many requests at once.
/// </summary>
public interface IMapStore
{
    /// <summary>Where the store keeps its data, fit for a log line (never a password).</summary>
    string Description { get; }

    /// <summary>Starts hosting a map under a new identifier that no map has ever had; disposing the upload without completing it abandons it.</summary>
    Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct);

    /// <summary>Every ready map, in the order they were hosted.</summary>
    Task<List<MapRecord>> ListAsync(CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="limit"/> ready maps hosted after the map <paramref name="after"/> (from
    /// the first when null), in the order they were hosted; null when <paramref name="after"/> names
    /// no map this store ever hosted. A map deleted since still marks its place, and a map hosted
    /// later always comes after every map listed before it, so pages neither skip nor repeat a map.
    /// </summary>
    Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="limit"/> maps changed (hosted, renamed or deleted) after change
    /// <paramref name="since"/>, each once, as its last change left it, in the order of their change
    /// numbers: whoever has read change N has read every change numbered below it.
    /// </summary>
    Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct);

    /// <summary>A ready map, or null.</summary>
    Task<MapRecord?> FindAsync(string id, CancellationToken ct);

    /// <summary>A readable, seekable stream of a map's points file, or null when the map went meanwhile.</summary>
    Task<Stream?> OpenPointsAsync(MapRecord map, CancellationToken ct);

    /// <summary>A readable, seekable stream of a map's preview, or null when it has none or went meanwhile.</summary>
    Task<Stream?> OpenPreviewAsync(MapRecord map, CancellationToken ct);

    /// <summary>A readable, seekable stream of a map's features file, or null when it has none or went meanwhile.</summary>
    Task<Stream?> OpenFeaturesAsync(MapRecord map, CancellationToken ct);

    /// <summary>Deletes a ready map; false when there is none with that identifier. Its identifier stays used.</summary>
    Task<bool> DeleteAsync(string id, CancellationToken ct);

    /// <summary>
    /// Gives a ready map another name; null when there is no such map. Its points stay as they are:
    /// the file is served under the new name from now on (a new entity tag), so a device sees it
    /// once it downloads the map again.
    /// </summary>
    Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct);

    /// <summary>A ready map's layout and its version, or null when there is no such map.</summary>
    Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct);

    /// <summary>
    /// Replaces a layout only while it is still at <paramref name="expected"/>, decided by the
    /// database in one conditional update: of two writers naming the same version exactly one wins.
    /// </summary>
    Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct);

    /// <summary>True when the database answers.</summary>
    Task<bool> IsHealthyAsync(CancellationToken ct);
}
