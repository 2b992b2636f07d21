using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Maps;

/// <summary>The SDK's local cache of downloaded maps, in its own folder under the data directory.</summary>
public sealed class MapCache
{
    private readonly HallSense sdk;

    internal MapCache(HallSense sdk) => this.sdk = sdk;

    /// <summary>The name of the data directory's folder the cache keeps downloaded maps in.</summary>
    public const string FolderName = "mapcache";

    /// <summary>The data directory's mapcache/ folder.</summary>
    public string Folder => sdk.Runtime.App.Directories.Folder(FolderName);

    /// <summary>True when the cache holds the map of an identifier.</summary>
    public bool Contains(string id) => MapStorage.Exists(sdk.Runtime.Files, Folder, id);

    /// <summary>Reads a cached map, or null with the reason (a damaged entry is logged and treated as absent).</summary>
    public StoredMap? TryRead(string id) => TryRead(id, sdk.Runtime.Log.Error);

    /// <summary>As <see cref="TryRead(string)"/>, telling failures to <paramref name="logError"/> (the worker hands them to the main thread's log).</summary>
    internal StoredMap? TryRead(string id, Action<string> logError)
    {
        if (!Contains(id)) return null;
        try
        {
            return MapStorage.Read(sdk.Runtime.Files, Folder, id);
        }
        catch (Exception e) when (FileFailure.Is(e) || e is InvalidDataException)
        {
            logError($"The map cache entry of '{id}' could not be read; downloading it again: {e.Message}");
            // A damaged copy goes, so the download that follows replaces it instead of meeting it again.
            if (e is InvalidDataException) Discard(id, logError);
            return null;
        }
    }

    /// <summary>Keeps a downloaded map; a failure is logged (the map is still used, only not cached).</summary>
    public void Store(StoredMap map) => Store(map, sdk.Runtime.Log.Error);

    /// <summary>As <see cref="Store(StoredMap)"/>, telling a failure to <paramref name="logError"/>.</summary>
    internal void Store(StoredMap map, Action<string> logError)
    {
        try
        {
            MapStorage.Write(sdk.Runtime.Files, Folder, map);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            logError($"The map cache could not keep map '{map.Id}': {e.Message}");
        }
    }

    /// <summary>
    /// Deletes every cached map: only the files the cache writes (ID.map, ID.png and ID.features
    /// of a map identifier), never a link or anything through one, each delete logged. Every file is tried;
    /// the names of those that could not be deleted come back with the reasons (empty when all went).
    /// </summary>
    public IReadOnlyList<string> Clear()
    {
        var files = sdk.Runtime.Files;
        var log = sdk.Runtime.Log;
        var failed = new List<string>();
        if (!files.DirectoryExists(Folder)) return failed;
        if (files.IsLink(Folder))
        {
            log.Error($"The map cache folder '{Folder}' is a link; nothing is deleted through it");
            failed.Add($"the map cache folder is a link");
            return failed;
        }
        string[] listed;
        try { listed = files.ListFiles(Folder, "*"); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            log.Error($"The map cache could not be listed: {e.Message}");
            failed.Add($"the map cache could not be listed: {e.Message}");
            return failed;
        }
        foreach (var path in listed.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!IsCacheFileName(name) || files.IsLink(path)) continue;
            try
            {
                files.Delete(path);
                log.Info($"Map cache: deleted {name}");
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                log.Error($"Map cache: could not delete {name}: {e.Message}");
                failed.Add($"{name}: {e.Message}");
            }
        }
        return failed;
    }

    private static bool IsCacheFileName(string name) =>
        ((name.EndsWith(".map", StringComparison.Ordinal) || name.EndsWith(".png", StringComparison.Ordinal)) && MapStorage.IsValidId(name[..^4])) ||
        (name.EndsWith(".features", StringComparison.Ordinal) && MapStorage.IsValidId(name[..^9]));

    private void Discard(string id, Action<string> logError)
    {
        var files = sdk.Runtime.Files;
        try
        {
            var path = MapStorage.MapPath(Folder, id);
            if (!files.IsLink(path)) files.Delete(path);
            var features = MapStorage.FeaturesPath(Folder, id);
            if (files.FileExists(features) && !files.IsLink(features)) files.Delete(features);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            logError($"The damaged map cache entry of '{id}' could not be deleted: {e.Message}");
        }
    }
}
