using System.Security;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The store of map records: one layout file per record, named after the map's ID with the
/// extension ".meta", in the directory "SparseSpatialMap" of the persistent data directory. The
/// directory is the list of maps; there is no index or cache. Callers learn only true or false;
/// the reasons go to the error log, naming the file. All access goes through the engine's file
/// service, so the run's trace sees every write and delete.
/// </summary>
public static partial class MapMetaManager
{
    private const string Extension = ".meta";

    /// <summary>The largest layout file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    // The store is static and takes no runtime, as its callers use it: it serves the app run of the
    // calling thread, and takes from that run, on its first use there, the run's file service and
    // log and its directory (the persistent data directory and "/SparseSpatialMap").
    private static readonly RunStatic<Store> store = new(run => new Store(run.Files, run.Log, run.App.PersistentDataPath + "/SparseSpatialMap"));

    // Both separators everywhere: a backslash names a folder on Windows, and an ID is never expected to hold one.
    private static readonly char[] Separators = ['/', '\\'];

    private static FileService Files => store.Value.Files;

    private static EngineLog Log => store.Value.Log;

    /// <summary>Every record in the store, read afresh, in the order the file system lists the files; unreadable files are logged and left out.</summary>
    public static List<MapMeta> LoadAll()
    {
        var records = new List<MapMeta>();
        ReadAll(records.Add);
        return records;
    }

    /// <summary>
    /// As <see cref="LoadAll"/>, handing each record to <paramref name="each"/> as soon as it is
    /// read, so a reader on the worker thread can pass records on while it reads the rest. Without
    /// <paramref name="withProps"/> every file is checked whole as always, but the records keep only
    /// their identity (a list of thousands needs only names): read one whole with <see cref="ReadWhole"/>
    /// before it is opened; the store refuses to save it as it is.
    /// </summary>
    public static void ReadAll(Action<MapMeta> each, bool withProps = true)
    {
        string[] files;
        string root;
        try
        {
            // One listing serves both the records and the copies an interrupted save left behind.
            root = GetRootPath();
            files = Files.ListFiles(root, "*");
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Log.Error($"Cannot list the map records: {e.Message}");
            return;
        }
        // Kept from file to file: a store of thousands of records makes little but the records.
        var buffer = new byte[8 * 1024];
        var scratch = new RecordScratch { SkipsProps = !withProps };
        var repairs = new List<string>();
        // Every record keeps the folder it was read from: one string for the whole listing.
        string? folder = null;
        using var reader = Files.OpenFolder(root);
        foreach (var path in files)
        {
            if (FileService.IsTemporary(path))
            {
                // Only the copies the store's own replace names ("ID.meta." eight hex digits ".partial").
                if (InterruptedCopy().IsMatch(Path.GetFileName(path))) RemoveStrayTemporary(path);
                continue;
            }
            if (!path.EndsWith(Extension, StringComparison.Ordinal)) continue;
            if (ReadRecord(path, reader, ref buffer, scratch, repairs) is { } record)
            {
                var name = path.LastIndexOfAny(Separators) + 1;
                if (folder is null || !path.AsSpan(0, name).SequenceEqual(folder)) folder = path[..name];
                record.SetStoreFile(folder, path.AsSpan(name));
                each(record);
            }
        }
    }

    /// <summary>
    /// A record listed without its props (see <see cref="ReadAll"/>), read whole from the file it was
    /// listed from; null when the file can no longer be read (logged). A whole record comes back as it is.
    /// </summary>
    public static MapMeta? ReadWhole(MapMeta listed)
    {
        ArgumentNullException.ThrowIfNull(listed);
        if (!listed.PropsUnread) return listed;
        var buffer = Array.Empty<byte>();
        // The values it repairs were noted when it was listed.
        if (ReadRecord(listed.StoreFile ?? GetPath(listed.Map.ID), null, ref buffer, new RecordScratch(), null) is not { } whole) return null;
        whole.StoreFile = listed.StoreFile;
        return whole;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^.+\.meta\.[0-9a-f]{8}\.partial$")]
    private static partial System.Text.RegularExpressions.Regex InterruptedCopy();

    /// <summary>True when the store holds a file named after this identifier (the map service avoids handing it out again).</summary>
    public static bool HoldsFileFor(string id) => WhyUnusableId(id) is null && Files.FileExists(GetPath(id));

    /// <summary>
    /// Writes the first record of a newly hosted map, only if no file of its ID exists: an existing
    /// record is never replaced by a new map's empty one. Created, AlreadyExists (logged, nothing
    /// written) or Failed (logged, with the reason).
    /// </summary>
    public static CreateResult Create(MapMeta meta, out string reason)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var id = meta.Map?.ID;
        if (!IsUsableId(id, "create", out reason)) return CreateResult.Failed;
        try
        {
            var path = GetPath(id!);
            if (!Files.CreateNew(path, MapMetaWriter.Write(meta)))
            {
                reason = $"a record of map ID \"{id}\" is already on this device";
                Log.Error($"Cannot create map record '{id}{Extension}': {reason}; it is left as it was");
                return CreateResult.AlreadyExists;
            }
            meta.StoreFile = Path.GetFullPath(path);
            return CreateResult.Created;
        }
        catch (Exception e) when (IsStoreFailure(e) || e is FormatException)
        {
            reason = e.Message;
            Log.Error($"Cannot create map record '{id}{Extension}': {e.Message}");
            return CreateResult.Failed;
        }
    }

    /// <summary>Writes the record to the file named after its map's ID, replacing any old file atomically; false (and logged) when it cannot.</summary>
    /// <remarks>
    /// A record the file format cannot hold is refused before anything is written, so the old file
    /// stays: NaN or infinite numbers (JSON has no form for them), prop arrays shorter than 3, 4 and 3,
    /// missing strings, names with a lone surrogate, and IDs that are not one plain file name.
    /// </remarks>
    public static bool Save(MapMeta meta) => Save(meta, out _);

    /// <summary>As <see cref="Save(MapMeta)"/>, with the reason of a failure for the user (empty on success).</summary>
    public static bool Save(MapMeta meta, out string reason)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var id = meta.Map?.ID;
        if (!IsUsableId(id, "save", out reason) || !HasProps(meta, out reason)) return false;
        string path;
        try { path = PathOf(meta); }
        catch (Exception e) when (IsStoreFailure(e))
        {
            reason = e.Message;
            Log.Error($"Cannot save map record '{id}{Extension}': {e.Message}");
            return false;
        }
        var file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = MapMetaWriter.Write(meta);
        }
        catch (FormatException e)
        {
            reason = e.Message;
            Log.Error($"Cannot save map record '{file}': {e.Message}");
            return false;
        }
        try
        {
            // A temporary copy, flushed to disk, then renamed over the old file: a failure or a
            // crash at any moment leaves the old layout or the new one, never a broken file.
            Files.Replace(path, bytes);
            meta.StoreFile = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            reason = e.Message;
            Log.Error($"Cannot save map record '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes many records as <see cref="Save(MapMeta)"/> writes one (each file replaced atomically),
    /// flushed to disk together rather than one by one: for the records of a whole listing, written
    /// off the main thread. Returns the records written; each one that could not be is logged and left out.
    /// </summary>
    public static List<MapMeta> SaveAll(IReadOnlyList<MapMeta> metas)
    {
        ArgumentNullException.ThrowIfNull(metas);
        var written = new List<MapMeta>(metas.Count);
        var files = new List<(string Path, byte[] Bytes)>(metas.Count);
        var byPath = new Dictionary<string, MapMeta>(metas.Count, StringComparer.Ordinal);
        foreach (var meta in metas)
        {
            if (!IsUsableId(meta.Map?.ID, "save", out _) || !HasProps(meta, out _)) continue;
            try
            {
                var path = Path.GetFullPath(PathOf(meta));
                var bytes = MapMetaWriter.Write(meta);
                // The same ID twice: the last one wins, as two saves one after the other.
                if (byPath.TryAdd(path, meta)) files.Add((path, bytes));
                else
                {
                    files[files.FindIndex(f => f.Path == path)] = (path, bytes);
                    byPath[path] = meta;
                }
            }
            catch (Exception e) when (IsStoreFailure(e) || e is FormatException)
            {
                Log.Error($"Cannot save map record '{meta.Map!.ID}{Extension}': {e.Message}");
            }
        }
        var failed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, failure) in Files.ReplaceAll(files))
        {
            failed.Add(Path.GetFullPath(path));
            Log.Error($"Cannot save map record '{Path.GetFileName(path)}': {failure.Message}");
        }
        foreach (var (path, _) in files)
        {
            if (failed.Contains(path)) continue;
            var meta = byPath[path];
            meta.StoreFile = path;
            written.Add(meta);
        }
        return written;
    }

    /// <summary>Deletes the file named after the record's map ID; false when there is none (not logged) or it cannot be deleted (logged).</summary>
    public static bool Delete(MapMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        if (!DeleteFile(meta)) return false;
        // A record made for this map again (from the service's list) starts from nothing seen,
        // so the service's layout is taken rather than overwritten by an empty one.
        SeenLayouts.Forget(meta.Map.ID);
        return true;
    }

    /// <summary>
    /// Deletes many records as <see cref="Delete"/> deletes one, for the recycle bin on the worker
    /// thread: true at each record's place where its file was deleted. What the device saw of their
    /// layouts on the map service is forgotten in one write rather than one a record.
    /// </summary>
    public static bool[] DeleteAll(IReadOnlyList<MapMeta> metas)
    {
        ArgumentNullException.ThrowIfNull(metas);
        var deleted = new bool[metas.Count];
        var forgotten = new List<string>(metas.Count);
        for (var i = 0; i < metas.Count; i++)
        {
            deleted[i] = DeleteFile(metas[i]);
            if (deleted[i]) forgotten.Add(metas[i].Map.ID);
        }
        SeenLayouts.ForgetAll(forgotten);
        return deleted;
    }

    private static bool DeleteFile(MapMeta meta)
    {
        var id = meta.Map?.ID;
        if (!IsUsableId(id, "delete", out _)) return false;
        var path = "";
        try
        {
            path = PathOf(meta);
            if (!Files.FileExists(path)) return false;
            Files.Delete(path);
            return true;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Log.Error($"Cannot delete map record '{Path.GetFileName(path)}': {e.Message}");
            return false;
        }
    }

    /// <summary>True when the store holds a file for the record's map ID (so a false from <see cref="Delete"/> with this true means the delete failed).</summary>
    public static bool Exists(MapMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var id = meta.Map?.ID;
        return WhyUnusableId(id) is null && Files.FileExists(PathOf(meta));
    }

    // The file the record came from, else the one named after its ID. A listed file is used only
    // while it still lies in the store's directory (the directory can change with a new app run).
    private static string PathOf(MapMeta meta)
    {
        var rootPath = Path.GetFullPath(GetRootPath());
        if (meta.StoreFile is { } file && Path.GetDirectoryName(file) == rootPath) return file;
        return GetPath(meta.Map.ID);
    }

    // Runs on every path lookup, so a directory removed while the app runs comes back.
    private static string GetRootPath()
    {
        var path = store.Value.Root;
        if (!Files.DirectoryExists(path)) Files.CreateDirectory(path);
        return path;
    }

    private static string GetPath(string id) => GetRootPath() + "/" + id + Extension;

    // Through the listing's folder reader when there is one.
    private static MapMeta? ReadRecord(string path, FolderReader? folder, ref byte[] buffer, RecordScratch scratch, List<string>? repairs)
    {
        try
        {
            var length = folder is not null ? folder.ReadInto(path, MaxFileBytes, ref buffer) : Files.ReadInto(path, MaxFileBytes, ref buffer);
            if (length == 0)
            {
                Log.Error($"Cannot read map record '{Path.GetFileName(path)}': the file is empty");
                return null;
            }
            repairs?.Clear();
            var record = MapMetaReader.Read(buffer.AsSpan(0, length), repairs, scratch);
            // Values the writer could not write back are made writable now, so the next save succeeds.
            if (repairs is not null)
                foreach (var repair in repairs) Log.Warning($"Map record '{Path.GetFileName(path)}': {repair}");
            return record;
        }
        catch (Exception e) when (IsStoreFailure(e) || e is FormatException)
        {
            Log.Error($"Cannot read map record '{Path.GetFileName(path)}': {e.Message}");
            return null;
        }
    }

    // What an interrupted save left behind: a copy that was never renamed over its file.
    private static void RemoveStrayTemporary(string path)
    {
        try
        {
            Files.Delete(path);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Log.Error($"Cannot remove the stray temporary file '{Path.GetFileName(path)}': {e.Message}");
        }
    }

    // A record listed without its props would write an empty layout over its file.
    private static bool HasProps(MapMeta meta, out string reason)
    {
        reason = meta.PropsUnread ? $"the record of map \"{meta.Map.ID}\" was listed without its props; read it whole first" : "";
        if (reason.Length == 0) return true;
        Log.Error($"Cannot save map record '{meta.Map.ID}{Extension}': {reason}");
        return false;
    }

    // The ID becomes a file name inside the store's directory, so it must be exactly one plain
    // file-name component: nothing that could write or delete outside the directory.
    /// <summary>True when the ID can name a record's file; otherwise logs why the operation cannot be done and gives that reason (else empty).</summary>
    private static bool IsUsableId(string? id, string operation, out string reason)
    {
        reason = WhyUnusableId(id) ?? "";
        if (reason.Length == 0) return true;
        Log.Error($"Cannot {operation} map record: {reason}");
        return false;
    }

    /// <summary>Why an identifier cannot name a record's file, or null when it can; lets a caller check an ID from outside before it reaches the store.</summary>
    public static string? WhyUnusableId(string? id) =>
        id switch
        {
            null => "the record has no map ID",
            "" => "the map ID is empty",
            "." or ".." => $"the map ID \"{id}\" is not a file name",
            _ when id.IndexOfAny(Separators) >= 0 => $"the map ID \"{id}\" contains a directory separator",
            _ when id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 => $"the map ID \"{id}\" contains a character that file names cannot hold",
            _ => null,
        };

    // The store also meets paths the platform refuses outright (a name it cannot hold, a folder it may not see).
    private static bool IsStoreFailure(Exception e) =>
        FileFailure.Is(e) || e is SecurityException or NotSupportedException;

    // What the store uses of its run; Root is the directory of the store.
    private sealed record Store(FileService Files, EngineLog Log, string Root);
}
