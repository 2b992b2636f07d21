using System.Security.Cryptography;
using System.Text;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The SDK's local cache of downloaded maps, in its own folder under the data directory. Each map
/// is kept as the bytes that came (so the map file's checksum is the one the HTTP map service gives
/// it), with "ID.sha256" beside it: the SHA-256 of the map file and of its descriptors file, one
/// line each as sha256sum writes them ("HEX  ID.map"). Every load checks the files against it, and
/// a file that does not match is damage: the entry goes and the map is fetched again.
/// </summary>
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
            var kept = ReadChecksums(id);
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            var map = MapStorage.Read(sdk.Runtime.Files, Folder, id, (name, bytes) =>
            {
                var sum = Checksum(bytes);
                if (kept is not null && (!kept.TryGetValue(name, out var want) || want != sum))
                    throw new InvalidDataException($"'{name}' does not match the checksum the cache kept for it");
                found[name] = sum;
            });
            // An entry cached before checksums were kept, and read whole: from now on it is checked too.
            if (kept is null) KeepChecksums(id, found, logError);
            return map;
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
            // The bytes as they came, when they came from elsewhere: the cache's checksum is then the service's.
            var kept = map.File is null ? map.WithFile(MapStorage.Encode(map)) : map;
            MapStorage.Write(sdk.Runtime.Files, Folder, kept);
            var sums = new Dictionary<string, string>(StringComparer.Ordinal) { [kept.Id + ".map"] = Checksum(kept.File!) };
            if (kept.FeaturesFileBytes is { } features) sums[kept.Id + ".features"] = Checksum(features);
            WriteChecksums(kept.Id, sums);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            logError($"The map cache could not keep map '{map.Id}': {e.Message}");
        }
    }

    /// <summary>
    /// Deletes every cached map: only the files the cache writes (ID.map, ID.png, ID.features and
    /// ID.sha256 of a map identifier), never a link or anything through one, each delete logged. Every file is tried;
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
        (name.EndsWith(".features", StringComparison.Ordinal) && MapStorage.IsValidId(name[..^9])) ||
        (name.EndsWith(".sha256", StringComparison.Ordinal) && MapStorage.IsValidId(name[..^7]));

    private string ChecksumPath(string id) => Path.ChangeExtension(MapStorage.MapPath(Folder, id), ".sha256");

    private static string Checksum(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // The checksums kept for an entry by file name, or null when it has none (cached before they were
    // kept). A checksum file that is not one is damage, as a damaged map file is.
    private Dictionary<string, string>? ReadChecksums(string id)
    {
        var path = ChecksumPath(id);
        var files = sdk.Runtime.Files;
        if (!files.FileExists(path)) return null;
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in files.ReadAllText(path, 4096).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split("  ", 2);
            if (parts.Length != 2 || parts[0].Length != 64 || !parts[0].All(Uri.IsHexDigit) || !IsCacheFileName(parts[1]))
                throw new InvalidDataException($"the checksum file '{Path.GetFileName(path)}' is damaged");
            sums[parts[1]] = parts[0].ToLowerInvariant();
        }
        return sums;
    }

    private void KeepChecksums(string id, Dictionary<string, string> sums, Action<string> logError)
    {
        try { WriteChecksums(id, sums); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            logError($"The map cache could not keep the checksums of map '{id}': {e.Message}");
        }
    }

    private void WriteChecksums(string id, Dictionary<string, string> sums)
    {
        var text = new StringBuilder();
        foreach (var (name, sum) in sums.OrderBy(s => s.Key, StringComparer.Ordinal)) text.Append(sum).Append("  ").Append(name).Append('\n');
        sdk.Runtime.Files.Replace(ChecksumPath(id), text.ToString());
    }

    private void Discard(string id, Action<string> logError)
    {
        var files = sdk.Runtime.Files;
        try
        {
            var path = MapStorage.MapPath(Folder, id);
            if (!files.IsLink(path)) files.Delete(path);
            var features = MapStorage.FeaturesPath(Folder, id);
            if (files.FileExists(features) && !files.IsLink(features)) files.Delete(features);
            var sums = ChecksumPath(id);
            if (files.FileExists(sums) && !files.IsLink(sums)) files.Delete(sums);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            logError($"The damaged map cache entry of '{id}' could not be deleted: {e.Message}");
        }
    }
}
