namespace MuseumAR.ArSdk.Maps;

/// <summary>The SDK's local cache of downloaded maps, in its own folder under the data directory.</summary>
public sealed class MapCache
{
    private readonly HallSense sdk;

    internal MapCache(HallSense sdk) => this.sdk = sdk;

    /// <summary>The name of the data directory's folder the cache keeps downloaded maps in.</summary>
    public const string FolderName = "mapcache";

    /// <summary>The cache folder.</summary>
    public string Folder => sdk.Runtime.App.Directories.Folder(FolderName);

    /// <summary>True when the cache holds the map of an identifier.</summary>
    public bool Contains(string id) => MapStorage.Exists(sdk.Runtime.Files, Folder, id);

    /// <summary>Reads a cached map, or null with the reason (a damaged entry is logged and treated as absent).</summary>
    public StoredMap? TryRead(string id)
    {
        if (!Contains(id)) return null;
        try
        {
            return MapStorage.Read(sdk.Runtime.Files, Folder, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            sdk.Runtime.Log.Error($"The map cache entry of '{id}' could not be read; downloading it again: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps a downloaded map; a failure is logged (the map is still used, only not cached).</summary>
    public void Store(StoredMap map)
    {
        try
        {
            MapStorage.Write(sdk.Runtime.Files, Folder, map);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sdk.Runtime.Log.Error($"The map cache could not keep map '{map.Id}': {e.Message}");
        }
    }

    /// <summary>Deletes every cached map; failures pass to the caller.</summary>
    public void Clear()
    {
        var files = sdk.Runtime.Files;
        if (!files.DirectoryExists(Folder)) return;
        foreach (var f in files.ListFiles(Folder, "*"))
            if (f.EndsWith(".map", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)) files.Delete(f);
    }
}
