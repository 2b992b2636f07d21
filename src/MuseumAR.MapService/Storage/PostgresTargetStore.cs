using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Image targets in the PostgreSQL database (table targets, made by schema step 7), pictures and
/// features as bytea in their rows, so every instance recognises every target whichever instance
/// took it in. A target is added, and deleted, in one statement that also takes the next number of
/// the targets' change sequence, whose row lock is held until the commit, so numbers follow the
/// order changes became visible in and an index that has caught up to N has seen every change
/// before it. The map store migrates the schema first.
/// </summary>
public sealed class PostgresTargetStore : ITargetStore, IDisposable
{
    private const string Columns = "id, name, metadata, width, picture_type, picture_size, picture_width, picture_height, feature_count, created";
    private readonly NpgsqlDataSource db;

    /// <summary>The targets of the database at <paramref name="address"/>, whose schema the map store has brought up to date.</summary>
    public PostgresTargetStore(DatabaseAddress address) => db = NpgsqlDataSource.Create(address.ConnectionString);

    /// <inheritdoc/>
    public Task<TargetRecord> AddAsync(NewTarget t, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        // A GUID drawn twice is refused by the key; trying again draws another. A retry after a
        // broken connection adds the target under a new identifier only if the first never committed.
        while (true)
        {
            await using var cmd = db.CreateCommand($"""
                WITH n AS (UPDATE target_sequence SET last = last + 1 RETURNING last)
                INSERT INTO targets (id, name, state, metadata, width, picture_type, picture, picture_size, picture_width, picture_height, features, feature_count, added_seq, change_seq)
                SELECT $1, $2, 'ready', $3, $4, $5, $6, $7, $8, $9, $10, $11, n.last, n.last FROM n
                ON CONFLICT (id) DO NOTHING
                RETURNING {Columns}
                """);
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = Guid.NewGuid() });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = t.Name });
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)t.Metadata ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)t.Width ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = t.PictureType });
            cmd.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = t.Picture });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = t.Picture.Length });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = t.PictureWidth });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = t.PictureHeight });
            cmd.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = t.Features });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = t.FeatureCount });
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct)) return Read(r);
        }
    });

    /// <inheritdoc/>
    public Task<TargetPage?> ListAsync(string? after, int limit, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        await using var batch = db.CreateBatch();
        if (after is not null)
        {
            // Any state: a target deleted since it was listed still marks where the next page starts.
            var at = new NpgsqlBatchCommand("SELECT added_seq FROM targets WHERE id = $1");
            at.Parameters.Add(Id(after));
            batch.BatchCommands.Add(at);
        }
        var page = new NpgsqlBatchCommand(after is null
            ? $"SELECT {Columns} FROM targets WHERE state = 'ready' ORDER BY added_seq LIMIT $1"
            : $"SELECT {Columns} FROM targets WHERE state = 'ready' AND added_seq > (SELECT added_seq FROM targets WHERE id = $2) ORDER BY added_seq LIMIT $1");
        page.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
        if (after is not null) page.Parameters.Add(Id(after));
        batch.BatchCommands.Add(page);
        await using var r = await batch.ExecuteReaderAsync(ct);
        if (after is not null)
        {
            if (!await r.ReadAsync(ct)) return null;
            await r.NextResultAsync(ct);
        }
        var targets = new List<TargetRecord>();
        while (await r.ReadAsync(ct)) targets.Add(Read(r));
        var more = targets.Count > limit;
        if (more) targets.RemoveAt(limit);
        return (TargetPage?)new TargetPage(targets, more);
    });

    /// <inheritdoc/>
    public Task<TargetRecord?> FindAsync(string id, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        await using var cmd = db.CreateCommand($"SELECT {Columns} FROM targets WHERE id = $1 AND state = 'ready'");
        cmd.Parameters.Add(Id(id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Read(r) : null;
    });

    /// <inheritdoc/>
    public Task<byte[]?> PictureAsync(string id, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        await using var cmd = db.CreateCommand("SELECT picture FROM targets WHERE id = $1 AND state = 'ready'");
        cmd.Parameters.Add(Id(id));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    });

    /// <inheritdoc/>
    // A retried delete is conditional on the target being there: it never takes effect twice.
    public Task<bool> DeleteAsync(string id, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        // The row is locked by the UPDATE before the counter is taken (the counter last, so its lock
        // is held only to the commit); a delete that finds nothing takes no number.
        await using var c = await db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var mark = new NpgsqlCommand("UPDATE targets SET state = 'deleted', picture = NULL, features = NULL WHERE id = $1 AND state = 'ready'", c, tx))
        {
            mark.Parameters.Add(Id(id));
            if (await mark.ExecuteNonQueryAsync(ct) != 1) return false;
        }
        await using (var change = new NpgsqlCommand("WITH n AS (UPDATE target_sequence SET last = last + 1 RETURNING last) UPDATE targets SET change_seq = (SELECT last FROM n) WHERE id = $1", c, tx))
        {
            change.Parameters.Add(Id(id));
            await change.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    });

    /// <inheritdoc/>
    public Task<TargetChanges> ChangesAsync(long since, int limit, CancellationToken ct) => OnceMoreIfBroken(async () =>
    {
        // The sequence first, each statement in a snapshot of its own: a change committed in between
        // comes in the changes and again after the sequence, never in neither.
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT last FROM target_sequence"));
        var changed = new NpgsqlBatchCommand("SELECT change_seq, id, features FROM targets WHERE change_seq > $1 ORDER BY change_seq LIMIT $2");
        changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = since });
        changed.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)limit + 1 });
        batch.BatchCommands.Add(changed);
        await using var r = await batch.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the database has no target sequence");
        var sequence = r.GetInt64(0);
        await r.NextResultAsync(ct);
        var changes = new List<TargetChange>();
        while (await r.ReadAsync(ct)) changes.Add(new TargetChange(r.GetInt64(0), r.GetGuid(1).ToString("D"), r.IsDBNull(2) ? null : r.GetFieldValue<byte[]>(2)));
        var more = changes.Count > limit;
        if (more) changes.RemoveAt(limit);
        return new TargetChanges(changes, more, sequence);
    });

    /// <summary>Closes the store's connections.</summary>
    public void Dispose() => db.Dispose();

    // As the map store's: a pooled connection found dead (the database restarted or failed over)
    // empties the pool, and the call is made once more on a fresh one.
    private Task<T> OnceMoreIfBroken<T>(Func<Task<T>> call) => PostgresMapStore.OnceMoreIfBroken(db, call);

    private static TargetRecord Read(NpgsqlDataReader r) => new(
        r.GetGuid(0).ToString("D"), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetDouble(3),
        r.GetString(4), r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetFieldValue<DateTimeOffset>(9));

    private static NpgsqlParameter<Guid> Id(string id) => new() { TypedValue = Guid.Parse(id) };
}
