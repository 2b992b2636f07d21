extern alias mapservice;
using mapservice::MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.Benchmarks.ChunkedPostgres;

/// <summary>
/// The upload as it was before COPY, kept for the benchmark: the map's row and every chunk of its files are written in
/// one transaction that commits only when the upload completes. An upload that fails, or whose
/// service instance dies, is rolled back by the database: nothing of it is ever seen by anyone.
/// </summary>
internal sealed class ChunkedUpload : IMapUpload
{
    private readonly ChunkedPostgresStore store;
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly Guid id;
    private readonly ChunkedWriteStream points, preview, features;
    private bool completed;

    private ChunkedUpload(ChunkedPostgresStore store, NpgsqlConnection connection, NpgsqlTransaction transaction, Guid id)
    {
        this.store = store;
        this.connection = connection;
        this.transaction = transaction;
        this.id = id;
        points = new ChunkedWriteStream(connection, transaction, id, ChunkedPostgresStore.PointsPart);
        preview = new ChunkedWriteStream(connection, transaction, id, ChunkedPostgresStore.PreviewPart);
        features = new ChunkedWriteStream(connection, transaction, id, ChunkedPostgresStore.FeaturesPart);
    }

    public string Id => id.ToString("D");

    public Stream Points => points;

    public Stream Preview => preview;

    public Stream Features => features;

    /// <summary>Opens the upload's transaction and reserves a random identifier no row has had.</summary>
    public static async Task<ChunkedUpload> BeginAsync(ChunkedPostgresStore store, NpgsqlDataSource db, string name, CancellationToken ct)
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
                if (await cmd.ExecuteNonQueryAsync(ct) == 1) return new ChunkedUpload(store, connection, transaction, id);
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
        await points.FlushAsync(ct);
        await preview.FlushAsync(ct);
        await features.FlushAsync(ct);
        await using (var cmd = new NpgsqlCommand("UPDATE maps SET state = 'ready', points = $2, size = $3, preview_size = $4, features_size = $5, sha256 = $6 WHERE id = $1 AND state = 'incoming'", connection, transaction))
        {
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = pointCount });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = size });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = previewSize });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = featuresSize });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = sha256 });
            if (await cmd.ExecuteNonQueryAsync(ct) != 1) throw new InvalidOperationException($"map {Id} was not being hosted");
        }
        await using (var layout = new NpgsqlCommand("INSERT INTO layouts (map_id, version, body) VALUES ($1, 1, '[]')", connection, transaction))
        {
            // Every map starts with an empty layout at version 1.
            layout.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = id });
            await layout.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        completed = true;
        return await store.FindAsync(Id, ct) ?? throw new InvalidOperationException($"map {Id} vanished while it was made ready");
    }

    public async ValueTask DisposeAsync()
    {
        await points.DisposeAsync();
        await preview.DisposeAsync();
        await features.DisposeAsync();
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
