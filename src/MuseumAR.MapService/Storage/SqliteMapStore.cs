using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Maps in one SQLite database (WAL) under the data directory, their points, previews and features files as files
/// beside it in maps/. Files rather than blobs because a map may be half a gigabyte: a file streams
/// to and from the socket without passing through the database's page cache, keeps the WAL small and
/// serves byte ranges directly. The database row is the truth: a map is listed and served only once
/// its row says ready, and a row is marked ready only after its files were flushed and renamed into
/// place, so a crash mid-upload leaves at worst files whose rows say failed, which the next start removes.
/// A row is never deleted (deleting marks it), so an identifier is never given out twice.
/// One service at a time: the store holds an OS lock on the data directory while it is open, and
/// it never removes a file that the database does not account for.
/// </summary>
public sealed class SqliteMapStore : IMapStore, IDisposable
{
    private const int SchemaVersion = 7;
    private const string DatabaseFile = "maps.db";
    private readonly string connectionString;
    private readonly ILogger log;
    private readonly DataDirectoryLock directoryLock;

    /// <summary>
    /// Opens (creating when missing) the store in <paramref name="dataDirectory"/> and clears what an
    /// interrupted run left. Throws <see cref="InvalidOperationException"/> naming the reason when
    /// another service holds the directory, or when map files lie there without their database.
    /// </summary>
    public SqliteMapStore(string dataDirectory, ILogger log)
    {
        this.log = log;
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        directoryLock = DataDirectoryLock.TryTake(dataDirectory, out var holder)
            ?? throw new InvalidOperationException(
                $"{dataDirectory} is in use by another map service (process {(holder > 0 ? holder.ToString(CultureInfo.InvariantCulture) : "unknown")}); "
                + "a second service needs a --data of its own, or several can share one PostgreSQL database (--database)");
        try
        {
            Directory.CreateDirectory(MapsFolder);
            Directory.CreateDirectory(IncomingFolder);
            var mapFiles = Directory.EnumerateFiles(MapsFolder).Count();
            var database = new FileInfo(Path.Combine(dataDirectory, DatabaseFile));
            // A new database beside map files would account for none of them: refuse rather than
            // start on an empty list (or, before, sweep every file away).
            if (mapFiles > 0 && !database.Exists) throw NoDatabase(mapFiles, null);
            if (mapFiles > 0 && database.Length == 0) throw NoDatabase(mapFiles, "maps.db is empty");
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = database.FullName,
                Mode = database.Exists ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
            }.ToString();
            try
            {
                using var c = Open();
                Migrate(c, mapFiles);
                Execute(c, "PRAGMA journal_mode=WAL;");
            }
            catch (SqliteException e)
            {
                ClosePooledConnections();
                if (mapFiles > 0) throw NoDatabase(mapFiles, "maps.db cannot be read: " + e.Message);
                throw new InvalidOperationException($"{database.FullName} is not a map database this service can read ({e.Message}); restore it from a backup or move it away");
            }
            Sweep();
            // At start, before anything is served: there is nothing to wait for but the disk.
            FillChecksumsAsync().GetAwaiter().GetResult();
        }
        catch
        {
            directoryLock.Dispose();
            throw;
        }
    }

    /// <summary>The folder of the database and the maps.</summary>
    public string DataDirectory { get; }

    private string MapsFolder => Path.Combine(DataDirectory, "maps");

    private string IncomingFolder => Path.Combine(DataDirectory, "incoming");

    /// <summary>The path of a ready map's points file.</summary>
    public string PointsPath(string id) => Path.Combine(MapsFolder, Checked(id) + ".map");

    /// <summary>The path of a ready map's preview.</summary>
    public string PreviewPath(string id) => Path.Combine(MapsFolder, Checked(id) + ".png");

    /// <summary>The path of a ready map's features file.</summary>
    public string FeaturesPath(string id) => Path.Combine(MapsFolder, Checked(id) + ".features");

    /// <inheritdoc/>
    public string Description => "SQLite in " + DataDirectory;

    /// <inheritdoc/>
    public Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct)
    {
        var (id, pointsPart, previewPart) = Reserve(name);
        return Task.FromResult<IMapUpload>(new SqliteUpload(this, id, pointsPart, previewPart, Path.Combine(IncomingFolder, id + ".features.part")));
    }

    /// <summary>Reserves a new identifier for an upload (a random GUID no row has ever had) and the paths its files are written to.</summary>
    private (string Id, string PointsPart, string PreviewPart) Reserve(string name)
    {
        using var c = Open();
        while (true)
        {
            var id = Guid.NewGuid().ToString("D");
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO maps (id, name, state, created) VALUES ($id, $name, 'incoming', $created) ON CONFLICT (id) DO NOTHING";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            if (cmd.ExecuteNonQuery() == 1)
                return (id, Path.Combine(IncomingFolder, id + ".map.part"), Path.Combine(IncomingFolder, id + ".png.part"));
        }
    }

    /// <summary>Moves an upload's flushed files into place and makes the map ready; returns its record.</summary>
    internal MapRecord CompleteHost(string id, string pointsPart, int points, long size, string sha256, string? previewPart, long previewSize, string? featuresPart = null, long featuresSize = 0)
    {
        // Only the upload that reserved the identifier completes it; nothing is moved for any other.
        using (var c = Open())
        using (var state = c.CreateCommand())
        {
            state.CommandText = "SELECT state FROM maps WHERE id = $id";
            state.Parameters.AddWithValue("$id", id);
            if (state.ExecuteScalar() as string != "incoming") throw new InvalidOperationException($"map {id} is not being hosted");
        }
        File.Move(pointsPart, PointsPath(id), overwrite: true);
        if (previewPart is not null) File.Move(previewPart, PreviewPath(id), overwrite: true);
        if (featuresPart is not null) File.Move(featuresPart, FeaturesPath(id), overwrite: true);
        using (var u = Open())
        {
            // One writer at a time: the map takes the next change number and is ready with its layout at once.
            using var tx = u.BeginTransaction(deferred: false);
            using var cmd = u.CreateCommand();
            cmd.CommandText = """
                UPDATE maps SET state = 'ready', points = $points, size = $size, preview_size = $preview, features_size = $features, sha256 = $sha256,
                    hosted_seq = (SELECT last + 1 FROM change_sequence), change_seq = (SELECT last + 1 FROM change_sequence)
                WHERE id = $id AND state = 'incoming'
                """;
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$points", points);
            cmd.Parameters.AddWithValue("$size", size);
            cmd.Parameters.AddWithValue("$preview", previewSize);
            cmd.Parameters.AddWithValue("$features", featuresSize);
            cmd.Parameters.AddWithValue("$sha256", sha256);
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException($"map {id} was not being hosted");
            Execute(u, "UPDATE change_sequence SET last = last + 1");
            using (var layout = u.CreateCommand())
            {
                // Every map starts with an empty layout at version 1.
                layout.CommandText = "INSERT INTO layouts (map_id, version, body) VALUES ($id, 1, '[]') ON CONFLICT (map_id) DO NOTHING";
                layout.Parameters.AddWithValue("$id", id);
                layout.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return Find(id) ?? throw new InvalidOperationException($"map {id} vanished while it was made ready");
    }

    /// <summary>Ends an upload that failed: its files go, its identifier stays used.</summary>
    internal void AbandonHost(string id, string pointsPart, string previewPart, string featuresPart)
    {
        DeleteQuietly(pointsPart);
        DeleteQuietly(previewPart);
        DeleteQuietly(featuresPart);
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE maps SET state = 'failed' WHERE id = $id AND state = 'incoming'";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }

    /// <inheritdoc/>
    public Task<List<MapRecord>> ListAsync(CancellationToken ct) => Task.FromResult(List());

    /// <inheritdoc/>
    public Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct) => Task.FromResult(ListPage(after, limit));

    /// <inheritdoc/>
    public Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct) => Task.FromResult(Changes(since, limit));

    /// <inheritdoc/>
    public Task<MapRecord?> FindAsync(string id, CancellationToken ct) => Task.FromResult(Find(id));

    /// <inheritdoc/>
    public Task<Stream?> OpenPointsAsync(MapRecord map, CancellationToken ct) => Task.FromResult(OpenFile(PointsPath(map.Id)));

    /// <inheritdoc/>
    public Task<Stream?> OpenPreviewAsync(MapRecord map, CancellationToken ct) =>
        Task.FromResult(map.PreviewSize > 0 ? OpenFile(PreviewPath(map.Id)) : null);

    /// <inheritdoc/>
    public Task<Stream?> OpenFeaturesAsync(MapRecord map, CancellationToken ct) =>
        Task.FromResult(map.FeaturesSize > 0 ? OpenFile(FeaturesPath(map.Id)) : null);

    /// <inheritdoc/>
    public Task<bool> DeleteAsync(string id, CancellationToken ct) => Task.FromResult(Delete(id));

    /// <inheritdoc/>
    public async Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct)
    {
        // The file as served changes with the name in its header, and its checksum with it: that is
        // taken first, from the kept file (whose points never change), then set with the name.
        if (Find(id) is not { } map || OpenFile(PointsPath(id)) is not { } kept) return null;
        var (sha256, _) = await PointsChecksum.OfRenamedAsync(kept, map, name, ct);
        return Rename(id, name, sha256);
    }

    /// <inheritdoc/>
    public Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct) => Task.FromResult(GetLayout(id));

    /// <inheritdoc/>
    public Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct) => Task.FromResult(PutLayout(id, expected, body));

    /// <inheritdoc/>
    public Task<bool> IsHealthyAsync(CancellationToken ct) => Task.FromResult(IsHealthy());

    private static Stream? OpenFile(string path)
    {
        try
        {
            // A delete racing this call leaves no file: the caller answers 404 rather than failing.
            return ReadAheadFileStream.Open(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Every ready map, in the order they were hosted.</summary>
    public List<MapRecord> List()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM maps WHERE state = 'ready' ORDER BY hosted_seq";
        using var r = cmd.ExecuteReader();
        var list = new List<MapRecord>();
        while (r.Read()) list.Add(ReadRecord(r));
        return list;
    }

    /// <summary>Up to <paramref name="limit"/> ready maps hosted after <paramref name="after"/>; null when no map ever had that identifier.</summary>
    public MapPage? ListPage(string? after, int limit)
    {
        using var c = Open();
        // One read transaction: the sequence and the page come from one snapshot.
        using var tx = c.BeginTransaction(deferred: true);
        var sequence = LastChange(c);
        long from = 0;
        if (after is not null)
        {
            using var at = c.CreateCommand();
            // Any state: a map deleted since it was listed still marks where the next page starts.
            at.CommandText = "SELECT hosted_seq FROM maps WHERE id = $id";
            at.Parameters.AddWithValue("$id", after);
            if (at.ExecuteScalar() is not long seq) return null;
            from = seq;
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM maps WHERE state = 'ready' AND hosted_seq > $from ORDER BY hosted_seq LIMIT $rows";
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$rows", (long)limit + 1);
        using var r = cmd.ExecuteReader();
        var maps = new List<MapRecord>();
        while (r.Read()) maps.Add(ReadRecord(r));
        var more = maps.Count > limit;
        if (more) maps.RemoveAt(limit);
        return new MapPage(maps, more, sequence);
    }

    /// <summary>Up to <paramref name="limit"/> maps changed after change <paramref name="since"/>, as their last change left them.</summary>
    public ChangePage Changes(long since, int limit)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: true);
        var sequence = LastChange(c);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns}, change_seq, state FROM maps WHERE change_seq > $since ORDER BY change_seq LIMIT $rows";
        cmd.Parameters.AddWithValue("$since", since);
        cmd.Parameters.AddWithValue("$rows", (long)limit + 1);
        using var r = cmd.ExecuteReader();
        var changes = new List<MapChange>();
        int seq = r.GetOrdinal("change_seq"), state = r.GetOrdinal("state");
        while (r.Read()) changes.Add(new MapChange(r.GetInt64(seq), r.GetString(0), r.GetString(state) == "ready" ? ReadRecord(r) : null));
        var more = changes.Count > limit;
        if (more) changes.RemoveAt(limit);
        return new ChangePage(changes, more, sequence);
    }

    private static long LastChange(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT last FROM change_sequence";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>A ready map, or null.</summary>
    public MapRecord? Find(string id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM maps WHERE id = $id AND state = 'ready'";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRecord(r) : null;
    }

    /// <summary>Deletes a ready map; false when there is none with that identifier.</summary>
    public bool Delete(string id)
    {
        using (var c = Open())
        using (var tx = c.BeginTransaction(deferred: false))
        using (var cmd = c.CreateCommand())
        {
            // The deletion is a change: it takes the next number, so devices that ask what changed learn of it.
            cmd.CommandText = "UPDATE maps SET state = 'deleted', change_seq = (SELECT last + 1 FROM change_sequence) WHERE id = $id AND state = 'ready'";
            cmd.Parameters.AddWithValue("$id", id);
            if (cmd.ExecuteNonQuery() != 1) return false;
            Execute(c, "UPDATE change_sequence SET last = last + 1");
            tx.Commit();
        }
        // The row no longer says ready, so nobody is handed these files from now on; a download
        // already streaming keeps its open handle.
        DeleteQuietly(PointsPath(id));
        DeleteQuietly(PreviewPath(id));
        DeleteQuietly(FeaturesPath(id));
        return true;
    }

    /// <summary>Gives a ready map another name and the checksum of its file under it; null when there is no such map.</summary>
    private MapRecord? Rename(string id, string name, string sha256)
    {
        using (var c = Open())
        using (var tx = c.BeginTransaction(deferred: false))
        using (var cmd = c.CreateCommand())
        {
            // The right-hand sides read the row as it was: file_name keeps the name in the kept file's header.
            // A rename is a change: devices that ask what changed get the map with its new name.
            cmd.CommandText = $"UPDATE maps SET {RenameSet}, sha256 = $sha256, change_seq = (SELECT last + 1 FROM change_sequence) WHERE id = $id AND state = 'ready'";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$sha256", sha256);
            if (cmd.ExecuteNonQuery() != 1) return null;
            Execute(c, "UPDATE change_sequence SET last = last + 1");
            tx.Commit();
        }
        return Find(id);
    }

    /// <summary>The SET of a rename, alike in both stores: back to the hosted name, the file is served as kept again.</summary>
    internal const string RenameSet = "file_name = CASE WHEN COALESCE(file_name, name) = $name THEN NULL ELSE COALESCE(file_name, name) END, name = $name";

    /// <summary>A ready map's layout and its version, or null when there is no such map.</summary>
    public (long Version, string Body)? GetLayout(string id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT l.version, l.body FROM layouts l JOIN maps m ON m.id = l.map_id WHERE l.map_id = $id AND m.state = 'ready'";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Replaces a layout only while it is still at <paramref name="expected"/>: one conditional
    /// update, so of two writers naming the same version exactly one wins, whatever the timing.
    /// </summary>
    public LayoutWrite PutLayout(string id, long expected, string body)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            UPDATE layouts SET version = version + 1, body = $body
            WHERE map_id = $id AND version = $expected AND EXISTS (SELECT 1 FROM maps WHERE id = $id AND state = 'ready')
            RETURNING version
            """;
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$expected", expected);
        cmd.Parameters.AddWithValue("$body", body);
        var written = cmd.ExecuteScalar();
        if (written is long version) { tx.Commit(); return new LayoutWrite(LayoutOutcome.Written, version); }
        using var now = c.CreateCommand();
        now.CommandText = "SELECT l.version FROM layouts l JOIN maps m ON m.id = l.map_id WHERE l.map_id = $id AND m.state = 'ready'";
        now.Parameters.AddWithValue("$id", id);
        var current = now.ExecuteScalar();
        tx.Commit();
        return current is long v ? new LayoutWrite(LayoutOutcome.Stale, v) : new LayoutWrite(LayoutOutcome.NoMap, 0);
    }

    /// <summary>True when the database answers.</summary>
    public bool IsHealthy()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM schema_version";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
    }

    private const string Columns = "id, name, points, size, created, preview_size, features_size, file_name, sha256";

    private static MapRecord ReadRecord(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3),
        DateTimeOffset.Parse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal),
        MapFile.Version, r.GetInt64(5), r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));

    private SqliteConnection Open() => OpenConnection(connectionString);

    /// <summary>An open connection to a store's database, as every connection of the service opens it (the target store's too).</summary>
    internal static SqliteConnection OpenConnection(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // In WAL mode NORMAL keeps every commit through a crash of the process (SIGKILL included) and
        // skips the flush per commit; only a power cut may lose the last commits, and the maps' own
        // files are flushed before their rows say ready, so what survives is always whole.
        Execute(c, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    internal static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Brings the schema up to date; a database the service never used is refused while map files lie beside it.</summary>
    private void Migrate(SqliteConnection c, int mapFiles)
    {
        // Read and written under one write lock (BEGIN IMMEDIATE).
        using var tx = c.BeginTransaction(deferred: false);
        Execute(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using var read = c.CreateCommand();
        read.CommandText = "SELECT version FROM schema_version";
        var current = read.ExecuteScalar() is long v ? (int)v : 0;
        if (current > SchemaVersion) throw new InvalidOperationException($"the database has schema version {current}; this service knows up to {SchemaVersion}");
        // Refused before anything is written, so the file stays as it was found.
        if (current == 0 && mapFiles > 0) throw NoDatabase(mapFiles, "maps.db holds no maps");
        if (current < 1)
        {
            Execute(c, """
                CREATE TABLE maps (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    state TEXT NOT NULL CHECK (state IN ('incoming', 'ready', 'failed', 'deleted')),
                    created TEXT NOT NULL,
                    points INTEGER NOT NULL DEFAULT 0,
                    size INTEGER NOT NULL DEFAULT 0,
                    preview_size INTEGER NOT NULL DEFAULT 0)
                """);
            Execute(c, "CREATE INDEX maps_ready ON maps (state, created, id)");
        }
        if (current < 2)
        {
            // Layouts: one per map, versioned; maps hosted before get an empty one.
            Execute(c, "CREATE TABLE layouts (map_id TEXT PRIMARY KEY REFERENCES maps (id), version INTEGER NOT NULL, body TEXT NOT NULL)");
            Execute(c, "INSERT INTO layouts (map_id, version, body) SELECT id, 1, '[]' FROM maps WHERE state = 'ready'");
        }
        if (current < 3)
        {
            // The features file of a map built with device sensing, beside its points file; 0 when it has none.
            Execute(c, "ALTER TABLE maps ADD COLUMN features_size INTEGER NOT NULL DEFAULT 0");
        }
        if (current < 4)
        {
            // The name in a renamed map's kept points file; NULL while the map has the name it was hosted under.
            Execute(c, "ALTER TABLE maps ADD COLUMN file_name TEXT");
        }
        if (current < 5)
        {
            // The change sequence: every host and delete takes the next number of one counter, under
            // the database's one writer, so numbers follow the order changes were committed in. A
            // map keeps the number it was hosted with (the list's order) and the number of its last
            // change. Maps hosted before are numbered in their old order, oldest first.
            Execute(c, "ALTER TABLE maps ADD COLUMN hosted_seq INTEGER");
            Execute(c, "ALTER TABLE maps ADD COLUMN change_seq INTEGER");
            Execute(c, """
                UPDATE maps SET hosted_seq = o.n, change_seq = o.n
                FROM (SELECT id, row_number() OVER (ORDER BY created, id) AS n FROM maps WHERE state IN ('ready', 'deleted')) AS o
                WHERE maps.id = o.id
                """);
            Execute(c, "CREATE TABLE change_sequence (last INTEGER NOT NULL)");
            Execute(c, "INSERT INTO change_sequence (last) SELECT coalesce(max(change_seq), 0) FROM maps");
            Execute(c, "DROP INDEX IF EXISTS maps_ready");
            Execute(c, "CREATE INDEX maps_hosted ON maps (hosted_seq) WHERE state = 'ready'");
            Execute(c, "CREATE UNIQUE INDEX maps_changes ON maps (change_seq)");
        }
        if (current < 6)
        {
            // The checksum of each map's points file as served; maps hosted before get theirs at start (FillChecksums).
            Execute(c, "ALTER TABLE maps ADD COLUMN sha256 TEXT");
        }
        if (current < 7)
        {
            // Image targets (SqliteTargetStore): a row per target, never deleted, its picture and
            // features in the row; numbered by a change sequence of their own. Written to be run again on a
            // database that has them (one set back to an older version by hand) without harm.
            Execute(c, """
                CREATE TABLE IF NOT EXISTS targets (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    state TEXT NOT NULL CHECK (state IN ('ready', 'deleted')),
                    created TEXT NOT NULL,
                    metadata TEXT,
                    width REAL,
                    picture_type TEXT NOT NULL,
                    picture BLOB,
                    picture_size INTEGER NOT NULL,
                    picture_width INTEGER NOT NULL,
                    picture_height INTEGER NOT NULL,
                    features BLOB,
                    feature_count INTEGER NOT NULL,
                    added_seq INTEGER NOT NULL,
                    change_seq INTEGER NOT NULL)
                """);
            Execute(c, "CREATE INDEX IF NOT EXISTS targets_added ON targets (added_seq) WHERE state = 'ready'");
            Execute(c, "CREATE UNIQUE INDEX IF NOT EXISTS targets_changes ON targets (change_seq)");
            Execute(c, "CREATE TABLE IF NOT EXISTS target_sequence (last INTEGER NOT NULL)");
            Execute(c, "INSERT INTO target_sequence (last) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM target_sequence)");
        }
        if (current < SchemaVersion)
        {
            Execute(c, "DELETE FROM schema_version");
            Execute(c, $"INSERT INTO schema_version (version) VALUES ({SchemaVersion})");
        }
        tx.Commit();
    }

    /// <summary>
    /// Removes what an interrupted run left: uploads in progress fail and incoming/ is emptied; in
    /// maps/ only the files of failed or deleted maps go. A file no row accounts for (a database
    /// restored from before it, say) is left where it is and not served.
    /// </summary>
    private void Sweep()
    {
        using (var c = Open()) Execute(c, "UPDATE maps SET state = 'failed' WHERE state = 'incoming'");
        foreach (var f in Directory.EnumerateFiles(IncomingFolder))
        {
            log.LogWarning("Removing {File}, left by an upload that did not finish", Path.GetFileName(f));
            DeleteQuietly(f);
        }
        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, state FROM maps";
            using var r = cmd.ExecuteReader();
            while (r.Read()) states[r.GetString(0)] = r.GetString(1);
        }
        var unaccounted = 0;
        foreach (var f in Directory.EnumerateFiles(MapsFolder))
        {
            var id = Path.GetFileName(f).Split('.')[0];
            switch (states.GetValueOrDefault(id))
            {
                case "ready":
                    break;
                case "failed" or "deleted":
                    log.LogWarning("Removing {File}, left by a map that failed or was deleted", Path.GetFileName(f));
                    DeleteQuietly(f);
                    break;
                default:
                    unaccounted++;
                    break;
            }
        }
        if (unaccounted > 0)
            log.LogWarning("{Count} files in {Folder} belong to no map in maps.db; they are left in place and not served", unaccounted, MapsFolder);
    }

    /// <summary>Gives each ready map hosted before checksums were kept the checksum of its file; one that cannot be read is served without.</summary>
    private async Task FillChecksumsAsync()
    {
        var filled = 0;
        foreach (var map in List().Where(m => m.Sha256 is null))
        {
            try
            {
                if (OpenFile(PointsPath(map.Id)) is not { } kept) throw new FileNotFoundException("its points file is missing");
                var (sha256, _) = await PointsChecksum.OfRenamedAsync(kept, map, map.Name, CancellationToken.None);
                using var c = Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE maps SET sha256 = $sha256 WHERE id = $id AND sha256 IS NULL";
                cmd.Parameters.AddWithValue("$id", map.Id);
                cmd.Parameters.AddWithValue("$sha256", sha256);
                cmd.ExecuteNonQuery();
                filled++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.LogWarning("Could not take the checksum of map {Id}: {Message}; it is served without one", map.Id, e.Message);
            }
        }
        if (filled > 0) log.LogInformation("Took the checksums of {Count} maps hosted before checksums were kept", filled);
    }

    /// <summary>Releases the data directory for another service.</summary>
    public void Dispose()
    {
        ClosePooledConnections();
        directoryLock.Dispose();
    }

    private void ClosePooledConnections()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    private void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The map is already gone from the list; a file left behind is swept at the next start.
            log.LogError("Could not delete {File}: {Message}", path, e.Message);
        }
    }

    private InvalidOperationException NoDatabase(int mapFiles, string? why) => new(
        $"{DataDirectory} holds {mapFiles} map files but no map database; restore maps.db or start on an empty directory"
        + (why is null ? "" : $" ({why})"));

    private static string Checked(string id) =>
        MapIds.IsValid(id) ? id : throw new ArgumentException($"'{id}' is not a map identifier");
}
