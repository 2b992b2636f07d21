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

    // Held while maps hosted before checksums get theirs; the number is this service's own.
    private const long ChecksumLock = 0x4D757365_756D4153;

    private readonly NpgsqlDataSource db;
    private readonly ILogger log;

    /// <summary>
    /// Connects, creates or migrates the schema (waiting for another instance doing the same), and
    /// gives maps hosted before checksums were kept theirs (likewise once, whichever instance starts first).
    /// </summary>
    public PostgresMapStore(DatabaseAddress address, ILogger? log = null)
    {
        Address = address;
        this.log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        db = NpgsqlDataSource.Create(address.ConnectionString);
        try
        {
            using (var c = db.OpenConnection()) PostgresSchema.Migrate(c);
            // At start, before anything is served: there is nothing to wait for but the database.
            FillChecksumsAsync().GetAwaiter().GetResult();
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
    public Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct) => OnceMoreIfBroken(async () => (IMapUpload)await PostgresUpload.BeginAsync(db, name, ct));

    /// <inheritdoc/>
    public Task<List<MapRecord>> ListAsync(CancellationToken ct) => OnceMoreIfBroken(() => ListOnceAsync(ct));

    private Task<List<MapRecord>> ListOnceAsync(CancellationToken ct) => ReadNumberedAsync(
        () => [new NpgsqlBatchCommand($"SELECT {Columns} FROM maps WHERE state = 'ready' ORDER BY hosted_seq")],
        async r =>
        {
            var list = new List<MapRecord>();
            while (await r.ReadAsync(ct)) list.Add(ReadRecord(r));
            return list;
        }, ct);

    /// <inheritdoc/>
    public Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct) => OnceMoreIfBroken(() => ListPageOnceAsync(after, limit, ct));

    private Task<MapPage?> ListPageOnceAsync(string? after, int limit, CancellationToken ct)
    {
        // The sequence is read first, each statement in a snapshot of its own: a change committed in
        // between shows in the page and again after the sequence, never in neither.
        List<NpgsqlBatchCommand> Commands()
        {
            var commands = new List<NpgsqlBatchCommand> { new("SELECT last FROM change_sequence") };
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
                commands.Add(at);
                page.CommandText = $"SELECT {Columns} FROM maps WHERE state = 'ready' AND hosted_seq > (SELECT hosted_seq FROM maps WHERE id = $1) ORDER BY hosted_seq LIMIT $2";
                page.Parameters.Add(Id(after));
            }
            page.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
            commands.Add(page);
            return commands;
        }
        return ReadNumberedAsync(Commands, async r =>
        {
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
        }, ct);
    }

    /// <inheritdoc/>
    public Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct) => OnceMoreIfBroken(() => ChangesOnceAsync(since, limit, ct));

    private Task<ChangePage> ChangesOnceAsync(long since, int limit, CancellationToken ct)
    {
        List<NpgsqlBatchCommand> Commands()
        {
            var changed = new NpgsqlBatchCommand($"SELECT {Columns}, change_seq, state FROM maps WHERE change_seq > $1 ORDER BY change_seq LIMIT $2");
            changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = since });
            changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
            return [new("SELECT last FROM change_sequence"), changed];
        }
        return ReadNumberedAsync(Commands, async r =>
        {
            var sequence = await ReadLastAsync(r, ct);
            await r.NextResultAsync(ct);
            var changes = new List<MapChange>();
            int seq = r.GetOrdinal("change_seq"), state = r.GetOrdinal("state");
            while (await r.ReadAsync(ct))
                changes.Add(new MapChange(r.GetInt64(seq), r.GetGuid(0).ToString("D"), r.GetString(state) == "ready" ? ReadRecord(r) : null));
            var more = changes.Count > limit;
            if (more) changes.RemoveAt(limit);
            return new ChangePage(changes, more, sequence);
        }, ct);
    }

    // A host, rename or delete leaves its row without a change number (change_seq NULL); the rows
    // are numbered when someone reads the list or the changes, not by their writers, so writers never
    // queue for one counter while their commits are flushed.
    private const string Unnumbered = "SELECT EXISTS (SELECT 1 FROM maps WHERE change_seq IS NULL AND state IN ('ready', 'deleted'))";

    /// <summary>
    /// Runs a read after its commands' first result says whether changes wait for their numbers:
    /// when some do, they are numbered first and the read runs again (once: what is committed
    /// meanwhile is numbered by a later read, after everything this one returns).
    /// </summary>
    private async Task<T> ReadNumberedAsync<T>(Func<List<NpgsqlBatchCommand>> commands, Func<NpgsqlDataReader, Task<T>> read, CancellationToken ct)
    {
        for (var numbered = false; ; numbered = true)
        {
            // The reader is disposed once only, by its using: Npgsql hands a connection's reader on to
            // that connection's next command, so a second dispose would end someone else's.
            await using (var batch = db.CreateBatch())
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand(Unnumbered));
                foreach (var c in commands()) batch.BatchCommands.Add(c);
                await using var r = await batch.ExecuteReaderAsync(ct);
                await r.ReadAsync(ct);
                if (numbered || !r.GetBoolean(0))
                {
                    await r.NextResultAsync(ct);
                    return await read(r);
                }
            }
            await NumberChangesAsync(ct);
        }
    }

    /// <summary>
    /// Gives every change committed without a number the next numbers of the counter, under its row
    /// lock, so numberings run one after another: each starts after the last committed, sees every
    /// change committed before it, and numbers them above all numbers given before. Whoever reads
    /// change N has therefore seen every change numbered below it. A map hosted since the last
    /// numbering takes its place in the list's order here too, in the order the hosts began.
    /// </summary>
    private async Task NumberChangesAsync(CancellationToken ct)
    {
        await using var c = await db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long last;
        await using (var take = new NpgsqlCommand("SELECT last FROM change_sequence FOR UPDATE", c, tx))
            last = (long)(await take.ExecuteScalarAsync(ct))!;
        await using (var number = new NpgsqlCommand("""
            WITH pending AS (
                SELECT id, row_number() OVER (ORDER BY created, id) AS n FROM maps
                WHERE change_seq IS NULL AND state IN ('ready', 'deleted')),
            numbered AS (
                UPDATE maps m SET change_seq = $1 + p.n, hosted_seq = coalesce(m.hosted_seq, $1 + p.n)
                FROM pending p WHERE m.id = p.id AND m.change_seq IS NULL
                RETURNING m.change_seq)
            UPDATE change_sequence SET last = greatest(last, (SELECT max(change_seq) FROM numbered))
            """, c, tx))
        {
            number.Parameters.Add(new NpgsqlParameter<long> { TypedValue = last });
            await number.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    private static async Task<long> ReadLastAsync(NpgsqlDataReader r, CancellationToken ct)
    {
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the database has no change sequence");
        return r.GetInt64(0);
    }

    /// <inheritdoc/>
    public Task<MapRecord?> FindAsync(string id, CancellationToken ct) => OnceMoreIfBroken(() => FindOnceAsync(id, ct));

    private async Task<MapRecord?> FindOnceAsync(string id, CancellationToken ct)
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

    private Task<Stream?> OpenPartAsync(MapRecord map, short part, long length, CancellationToken ct) =>
        OnceMoreIfBroken(() => OpenPartOnceAsync(map, part, length, ct));

    private async Task<Stream?> OpenPartOnceAsync(MapRecord map, short part, long length, CancellationToken ct)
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
    public Task<bool> DeleteAsync(string id, CancellationToken ct) => OnceMoreIfBroken(() => DeleteOnceAsync(id, ct));

    private async Task<bool> DeleteOnceAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The deletion is a change: it waits for its number (the next reader of the changes gives it one).
        await using (var mark = new NpgsqlCommand("UPDATE maps SET state = 'deleted', change_seq = NULL WHERE id = $1 AND state = 'ready'", c, tx))
        {
            mark.Parameters.Add(Id(id));
            if (await mark.ExecuteNonQueryAsync(ct) != 1) return false;
        }
        // The row stays (its identifier is never given again); the map's bytes go with the mark.
        await using (var chunks = new NpgsqlCommand("DELETE FROM map_chunks WHERE map_id = $1", c, tx))
        {
            chunks.Parameters.Add(Id(id));
            await chunks.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <inheritdoc/>
    public Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct) => OnceMoreIfBroken(() => RenameOnceAsync(id, name, ct));

    private async Task<MapRecord?> RenameOnceAsync(string id, string name, CancellationToken ct)
    {
        // The file as served changes with the name in its header, and its checksum with it: that is
        // taken first, from the kept chunks (whose points never change), then set with the name.
        if (await FindOnceAsync(id, ct) is not { } map || await OpenPartOnceAsync(map, PointsPart, map.Size, ct) is not { } kept) return null;
        var (sha256, _) = await PointsChecksum.OfRenamedAsync(kept, map, name, ct);
        // A rename is a change: it waits for its number, and the changes then bring the map with its new name.
        await using var cmd = db.CreateCommand($"UPDATE maps SET {SqliteMapStore.RenameSet.Replace("$name", "$2")}, sha256 = $3, change_seq = NULL WHERE id = $1 AND state = 'ready' RETURNING {Columns}");
        cmd.Parameters.Add(Id(id));
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = sha256 });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRecord(r) : null;
    }

    /// <inheritdoc/>
    public Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct) => OnceMoreIfBroken(() => GetLayoutOnceAsync(id, ct));

    private async Task<(long Version, string Body)?> GetLayoutOnceAsync(string id, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT l.version, l.body FROM layouts l JOIN maps m ON m.id = l.map_id WHERE l.map_id = $1 AND m.state = 'ready'");
        cmd.Parameters.Add(Id(id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <inheritdoc/>
    // A retried write is safe: it is conditional on the version, so one that had been taken
    // already finds the version moved on and answers stale; it never writes twice.
    public Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct) =>
        OnceMoreIfBroken(() => PutLayoutOnceAsync(id, expected, body, ct));

    private async Task<LayoutWrite> PutLayoutOnceAsync(string id, long expected, string body, CancellationToken ct)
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
        return await GetLayoutOnceAsync(id, ct) is { } now ? new LayoutWrite(LayoutOutcome.Stale, now.Version) : new LayoutWrite(LayoutOutcome.NoMap, 0);
    }

    /// <inheritdoc/>
    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            return await OnceMoreIfBroken(async () =>
            {
                await using var cmd = db.CreateCommand("SELECT max(version) FROM schema_version");
                return await cmd.ExecuteScalarAsync(ct) is int v && v == PostgresSchema.Version;
            });
        }
        catch (NpgsqlException)
        {
            return false;
        }
    }

    private async Task FillChecksumsAsync()
    {
        await using var c = await db.OpenConnectionAsync();
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_lock({ChecksumLock})", c)) await take.ExecuteNonQueryAsync();
        try
        {
            var missing = new List<MapRecord>();
            var filled = 0;
            await using (var cmd = new NpgsqlCommand($"SELECT {Columns} FROM maps WHERE state = 'ready' AND sha256 IS NULL", c))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) missing.Add(ReadRecord(r));
            foreach (var map in missing)
            {
                try
                {
                    if (await OpenPartOnceAsync(map, PointsPart, map.Size, CancellationToken.None) is not { } kept) continue;
                    var (sha256, _) = await PointsChecksum.OfRenamedAsync(kept, map, map.Name, CancellationToken.None);
                    await using var set = new NpgsqlCommand("UPDATE maps SET sha256 = $2 WHERE id = $1 AND sha256 IS NULL", c);
                    set.Parameters.Add(Id(map.Id));
                    set.Parameters.Add(new NpgsqlParameter<string> { TypedValue = sha256 });
                    await set.ExecuteNonQueryAsync();
                    filled++;
                }
                catch (InvalidDataException e)
                {
                    log.LogWarning("Could not take the checksum of map {Id}: {Message}; it is served without one", map.Id, e.Message);
                }
            }
            if (filled > 0) log.LogInformation("Took the checksums of {Count} maps hosted before checksums were kept", filled);
        }
        finally
        {
            await using var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({ChecksumLock})", c);
            await release.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Runs a call, and once more when the pooled connection it was given had been broken under it
    /// (the database restarted, failed over, or a network cut it): every other idle connection of the
    /// pool is as dead, so the pool is emptied first and the second try opens a fresh one.
    /// </summary>
    private Task<T> OnceMoreIfBroken<T>(Func<Task<T>> call) => OnceMoreIfBroken(db, call);

    /// <summary>The same for a call on any data source of the service's (the target store's too).</summary>
    internal static async Task<T> OnceMoreIfBroken<T>(NpgsqlDataSource db, Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (StoreFaults.IsBrokenConnection(e))
        {
            db.Clear();
            return await call();
        }
    }

    /// <summary>Closes the store's connections.</summary>
    public void Dispose() => db.Dispose();

    internal const string Columns = "id, name, points, size, created, preview_size, features_size, file_name, sha256";

    internal static MapRecord ReadRecord(NpgsqlDataReader r) => new(
        r.GetGuid(0).ToString("D"), r.GetString(1), r.GetInt32(2), r.GetInt64(3),
        r.GetFieldValue<DateTimeOffset>(4), MapFormat.MapFile.Version, r.GetInt64(5), r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));

    private static NpgsqlParameter<Guid> Id(string id) => new() { TypedValue = Guid.Parse(id) };
}
