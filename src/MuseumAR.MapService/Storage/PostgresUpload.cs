using Npgsql;
using NpgsqlTypes;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// An upload into the PostgreSQL store: the map's row and every chunk of its files are written in
/// one transaction that commits only when the upload completes: the chunks through one COPY as they
/// arrive, each part's last with the map's row in the final round trip. An upload that fails, or whose
/// service instance dies, is rolled back by the database: nothing of it is ever seen by anyone.
/// </summary>
internal sealed class PostgresUpload : IMapUpload
{
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly Guid id;
    private readonly ChunkCopy copy;
    private readonly ChunkWriteStream points, preview, features;
    private bool completed;

    private PostgresUpload(NpgsqlConnection connection, NpgsqlTransaction transaction, Guid id)
    {
        this.connection = connection;
        this.transaction = transaction;
        this.id = id;
        copy = new ChunkCopy(connection, id);
        points = new ChunkWriteStream(copy, PostgresMapStore.PointsPart);
        preview = new ChunkWriteStream(copy, PostgresMapStore.PreviewPart);
        features = new ChunkWriteStream(copy, PostgresMapStore.FeaturesPart);
    }

    public string Id => id.ToString("D");

    public Stream Points => points;

    public Stream Preview => preview;

    public Stream Features => features;

    /// <summary>Opens the upload's transaction and reserves a random identifier no row has had.</summary>
    public static async Task<PostgresUpload> BeginAsync(NpgsqlDataSource db, string name, CancellationToken ct)
    {
        var connection = await db.OpenConnectionAsync(ct);
        try
        {
            var transaction = await connection.BeginTransactionAsync(ct);
            while (true)
            {
                var id = Guid.NewGuid();
                await using var cmd = new NpgsqlCommand("INSERT INTO maps (id, name, state) VALUES ($1, $2, 'incoming') ON CONFLICT (id) DO NOTHING", connection, transaction);
                cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
                if (await cmd.ExecuteNonQueryAsync(ct) == 1) return new PostgresUpload(connection, transaction, id);
            }
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public async Task<MapRecord> CompleteAsync(int pointCount, long size, long previewSize, long featuresSize, string sha256, CancellationToken ct)
    {
        await copy.CompleteAsync(ct);
        MapRecord? record;
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            // Each part's last chunk, the layout and the map's readiness in one round trip.
            foreach (var last in new[] { points.Last, preview.Last, features.Last })
            {
                if (last is not { } chunk) continue;
                var insert = new NpgsqlBatchCommand("INSERT INTO map_chunks (map_id, part, seq, data) VALUES ($1, $2, $3, $4)");
                insert.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
                insert.Parameters.Add(new NpgsqlParameter<short> { TypedValue = chunk.Part });
                insert.Parameters.Add(new NpgsqlParameter<int> { TypedValue = chunk.Seq });
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = chunk.Data });
                batch.BatchCommands.Add(insert);
            }
            // Every map starts with an empty layout at version 1.
            var layout = new NpgsqlBatchCommand("INSERT INTO layouts (map_id, version, body) VALUES ($1, 1, '[]')");
            layout.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
            batch.BatchCommands.Add(layout);
            // Ready without a change number: the next reader of the list or the changes numbers it.
            var ready = new NpgsqlBatchCommand($"""
                UPDATE maps SET state = 'ready', points = $2, size = $3, preview_size = $4, features_size = $5, sha256 = $6
                WHERE id = $1 AND state = 'incoming'
                RETURNING {PostgresMapStore.Columns}
                """);
            ready.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
            ready.Parameters.Add(new NpgsqlParameter<int> { TypedValue = pointCount });
            ready.Parameters.Add(new NpgsqlParameter<long> { TypedValue = size });
            ready.Parameters.Add(new NpgsqlParameter<long> { TypedValue = previewSize });
            ready.Parameters.Add(new NpgsqlParameter<long> { TypedValue = featuresSize });
            ready.Parameters.Add(new NpgsqlParameter<string> { TypedValue = sha256 });
            batch.BatchCommands.Add(ready);
            // The reader starts at the first command that returns rows: the readiness's RETURNING.
            await using var r = await batch.ExecuteReaderAsync(ct);
            record = await r.ReadAsync(ct) ? PostgresMapStore.ReadRecord(r) : null;
        }
        if (record is null) throw new InvalidOperationException($"map {Id} was not being hosted");
        await transaction.CommitAsync(ct);
        completed = true;
        return record;
    }

    public async ValueTask DisposeAsync()
    {
        await points.DisposeAsync();
        await preview.DisposeAsync();
        await features.DisposeAsync();
        await copy.DisposeAsync();
        if (!completed)
        {
            try { await transaction.RollbackAsync(); }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // The connection broke: the database rolls the transaction back on its own.
            }
        }
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
    }
}
