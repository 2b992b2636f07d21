using System.Data;
using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Maps in a PostgreSQL database, for any number of service instances at once. Their points and
/// previews are kept in the database too, as rows of 1 MB chunks (bytea): instances on different
/// machines must all serve every map, and files beside one instance would be on its disk only; in
/// the database a map is backed up, replicated and deleted with its row, an upload is one
/// transaction that is either all there or not at all (an instance dying mid-upload leaves
/// nothing for anyone to sweep), and chunks keep memory flat and let a byte range start at the
/// chunk that holds it. Large objects would stream as well but live outside the tables' rows and
/// transactions' cleanup (each needs unlinking, and dumps treat them apart), which chunks do not.
/// Identifiers are random GUIDs under a primary key, never deleted (a deleted map keeps its row),
/// so no two instances ever hand out the same one; the layout's version check is one conditional
/// UPDATE, decided by the database whichever instance the writers reach.
/// </summary>
public sealed class PostgresMapStore : IMapStore, IDisposable
{
    internal const int ChunkBytes = 1024 * 1024;
    internal const short PointsPart = 0, PreviewPart = 1, FeaturesPart = 2;

    private readonly NpgsqlDataSource db;

    /// <summary>Connects, and creates or migrates the schema (waiting for another instance doing the same).</summary>
    public PostgresMapStore(DatabaseAddress address)
    {
        Address = address;
        db = NpgsqlDataSource.Create(address.ConnectionString);
        try
        {
            using var c = db.OpenConnection();
            PostgresSchema.Migrate(c);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>The database, its password masked.</summary>
    public DatabaseAddress Address { get; }

    /// <inheritdoc/>
    public string Description => "PostgreSQL at " + Address.Display;

    /// <inheritdoc/>
    public async Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct) => await PostgresUpload.BeginAsync(db, name, ct);

    /// <inheritdoc/>
    public async Task<List<MapRecord>> ListAsync(CancellationToken ct)
    {
        await using var cmd = db.CreateCommand($"SELECT {Columns} FROM maps WHERE state = 'ready' ORDER BY hosted_seq");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<MapRecord>();
        while (await r.ReadAsync(ct)) list.Add(ReadRecord(r));
        return list;
    }

    /// <inheritdoc/>
    public async Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct)
    {
        // One round trip. The sequence is read first, each statement in a snapshot of its own: a
        // change committed in between shows in the page and again after the sequence, never in neither.
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT last FROM change_sequence"));
        var page = new NpgsqlBatchCommand($"SELECT {Columns} FROM maps WHERE state = 'ready' AND hosted_seq > $1 ORDER BY hosted_seq LIMIT $2");
        if (after is null)
        {
            page.Parameters.Add(new NpgsqlParameter<long> { TypedValue = 0 });
        }
        else
        {
            // Any state: a map deleted since it was listed still marks where the next page starts.
            var at = new NpgsqlBatchCommand("SELECT hosted_seq FROM maps WHERE id = $1");
            at.Parameters.Add(Id(after));
            batch.BatchCommands.Add(at);
            page.CommandText = $"SELECT {Columns} FROM maps WHERE state = 'ready' AND hosted_seq > (SELECT hosted_seq FROM maps WHERE id = $1) ORDER BY hosted_seq LIMIT $2";
            page.Parameters.Add(Id(after));
        }
        page.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
        batch.BatchCommands.Add(page);
        await using var r = await batch.ExecuteReaderAsync(ct);
        var sequence = await ReadLastAsync(r, ct);
        if (after is not null)
        {
            await r.NextResultAsync(ct);
            if (!await r.ReadAsync(ct) || r.IsDBNull(0)) return null;
        }
        await r.NextResultAsync(ct);
        var maps = new List<MapRecord>();
        while (await r.ReadAsync(ct)) maps.Add(ReadRecord(r));
        var more = maps.Count > limit;
        if (more) maps.RemoveAt(limit);
        return new MapPage(maps, more, sequence);
    }

    /// <inheritdoc/>
    public async Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT last FROM change_sequence"));
        var changed = new NpgsqlBatchCommand($"SELECT {Columns}, change_seq, state FROM maps WHERE change_seq > $1 ORDER BY change_seq LIMIT $2");
        changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = since });
        changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
        batch.BatchCommands.Add(changed);
        await using var r = await batch.ExecuteReaderAsync(ct);
        var sequence = await ReadLastAsync(r, ct);
        await r.NextResultAsync(ct);
        var changes = new List<MapChange>();
        int seq = r.GetOrdinal("change_seq"), state = r.GetOrdinal("state");
        while (await r.ReadAsync(ct))
            changes.Add(new MapChange(r.GetInt64(seq), r.GetGuid(0).ToString("D"), r.GetString(state) == "ready" ? ReadRecord(r) : null));
        var more = changes.Count > limit;
        if (more) changes.RemoveAt(limit);
        return new ChangePage(changes, more, sequence);
    }

    private static async Task<long> ReadLastAsync(NpgsqlDataReader r, CancellationToken ct)
    {
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the database has no change sequence");
        return r.GetInt64(0);
    }

    /// <inheritdoc/>
    public async Task<MapRecord?> FindAsync(string id, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand($"SELECT {Columns} FROM maps WHERE id = $1 AND state = 'ready'");
        cmd.Parameters.Add(Id(id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRecord(r) : null;
    }

    /// <inheritdoc/>
    public Task<Stream?> OpenPointsAsync(MapRecord map, CancellationToken ct) => OpenPartAsync(map, PointsPart, map.Size, ct);

    /// <inheritdoc/>
    public Task<Stream?> OpenPreviewAsync(MapRecord map, CancellationToken ct) =>
        map.PreviewSize > 0 ? OpenPartAsync(map, PreviewPart, map.PreviewSize, ct) : Task.FromResult<Stream?>(null);

    private async Task<Stream?> OpenPartAsync(MapRecord map, short part, long length, CancellationToken ct)
    {
        var c = await db.OpenConnectionAsync(ct);
        NpgsqlTransaction? tx = null;
        try
        {
            tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
            // The snapshot starts here: if the map is still there now, all of it stays readable to this stream.
            await using (var cmd = new NpgsqlCommand("SELECT 1 FROM maps WHERE id = $1 AND state = 'ready'", c, tx))
            {
                cmd.Parameters.Add(Id(map.Id));
                if (await cmd.ExecuteScalarAsync(ct) is null)
                {
                    await tx.DisposeAsync();
                    await c.DisposeAsync();
                    return null;
                }
            }
            return new ChunkReadStream(c, tx, Guid.Parse(map.Id), part, length);
        }
        catch
        {
            if (tx is not null) await tx.DisposeAsync();
            await c.DisposeAsync();
            throw;
        }
    }

    /// <inheritdoc/>
    public Task<Stream?> OpenFeaturesAsync(MapRecord map, CancellationToken ct) =>
        map.FeaturesSize > 0 ? OpenPartAsync(map, FeaturesPart, map.FeaturesSize, ct) : Task.FromResult<Stream?>(null);

    /// <inheritdoc/>
    public async Task<bool> DeleteAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var mark = new NpgsqlCommand("UPDATE maps SET state = 'deleted' WHERE id = $1 AND state = 'ready'", c, tx))
        {
            mark.Parameters.Add(Id(id));
            if (await mark.ExecuteNonQueryAsync(ct) != 1) return false;
        }
        // The row stays (its identifier is never given again); the map's bytes go with the mark. The
        // deletion takes the next change number last, so the counter's lock is held only to the commit.
        await using (var batch = new NpgsqlBatch(c, tx))
        {
            var chunks = new NpgsqlBatchCommand("DELETE FROM map_chunks WHERE map_id = $1");
            chunks.Parameters.Add(Id(id));
            batch.BatchCommands.Add(chunks);
            var change = new NpgsqlBatchCommand("WITH n AS (UPDATE change_sequence SET last = last + 1 RETURNING last) UPDATE maps SET change_seq = (SELECT last FROM n) WHERE id = $1");
            change.Parameters.Add(Id(id));
            batch.BatchCommands.Add(change);
            await batch.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <inheritdoc/>
    public async Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct)
    {
        await using var c = await db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var batch = new NpgsqlBatch(c, tx);
        // The map's row is locked first and the change counter second, in the order a delete takes
        // them, so a rename and a delete of one map never wait for each other in a circle. A rename
        // is a change: devices that ask what changed get the map with its new name.
        var rename = new NpgsqlBatchCommand($"UPDATE maps SET {SqliteMapStore.RenameSet.Replace("$name", "$2")} WHERE id = $1 AND state = 'ready' RETURNING {Columns}");
        rename.Parameters.Add(Id(id));
        rename.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        batch.BatchCommands.Add(rename);
        var change = new NpgsqlBatchCommand("WITH n AS (UPDATE change_sequence SET last = last + 1 RETURNING last) UPDATE maps SET change_seq = (SELECT last FROM n) WHERE id = $1");
        change.Parameters.Add(Id(id));
        batch.BatchCommands.Add(change);
        MapRecord? renamed;
        await using (var r = await batch.ExecuteReaderAsync(ct))
        {
            renamed = await r.ReadAsync(ct) ? ReadRecord(r) : null;
            while (await r.NextResultAsync(ct)) { }
        }
        // No such map: the counter's step is rolled back with the rest.
        if (renamed is null) return null;
        await tx.CommitAsync(ct);
        return renamed;
    }

    /// <inheritdoc/>
    public async Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT l.version, l.body FROM layouts l JOIN maps m ON m.id = l.map_id WHERE l.map_id = $1 AND m.state = 'ready'");
        cmd.Parameters.Add(Id(id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <inheritdoc/>
    public async Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct)
    {
        // Under read committed a second writer waits for the first's row lock, then finds the
        // version moved on and updates nothing: exactly one of them is taken.
        await using (var cmd = db.CreateCommand("""
            UPDATE layouts l SET version = l.version + 1, body = $3
            FROM maps m
            WHERE l.map_id = $1 AND l.version = $2 AND m.id = l.map_id AND m.state = 'ready'
            RETURNING l.version
            """))
        {
            cmd.Parameters.Add(Id(id));
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = expected });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = body });
            if (await cmd.ExecuteScalarAsync(ct) is long version) return new LayoutWrite(LayoutOutcome.Written, version);
        }
        return await GetLayoutAsync(id, ct) is { } now ? new LayoutWrite(LayoutOutcome.Stale, now.Version) : new LayoutWrite(LayoutOutcome.NoMap, 0);
    }

    /// <inheritdoc/>
    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var cmd = db.CreateCommand("SELECT max(version) FROM schema_version");
            return await cmd.ExecuteScalarAsync(ct) is int v && v == PostgresSchema.Version;
        }
        catch (NpgsqlException)
        {
            return false;
        }
    }

    /// <summary>Closes the store's connections.</summary>
    public void Dispose() => db.Dispose();

    internal const string Columns = "id, name, points, size, created, preview_size, features_size, file_name";

    internal static MapRecord ReadRecord(NpgsqlDataReader r) => new(
        r.GetGuid(0).ToString("D"), r.GetString(1), r.GetInt32(2), r.GetInt64(3),
        r.GetFieldValue<DateTimeOffset>(4), MapFormat.MapFile.Version, r.GetInt64(5), r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7));

    private static NpgsqlParameter<Guid> Id(string id) => new() { TypedValue = Guid.Parse(id) };
}
