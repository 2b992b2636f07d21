using Npgsql;
using NpgsqlTypes;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// The one COPY of an upload: every chunk of its points, preview and features but each part's last
/// goes into map_chunks through it, in the binary COPY format, inside the upload's transaction. One COPY streams the rows
/// while the server stores them, where an INSERT per chunk waited for each chunk's round trip.
/// Opened by the first chunk, ended by <see cref="CompleteAsync"/> before the upload's row is made
/// ready; disposed before that, the COPY is cancelled and the transaction keeps nothing of it.
/// </summary>
internal sealed class ChunkCopy : IAsyncDisposable
{
    private readonly NpgsqlConnection connection;
    private readonly Guid mapId;
    private NpgsqlBinaryImporter? importer;

    public ChunkCopy(NpgsqlConnection connection, Guid mapId)
    {
        this.connection = connection;
        this.mapId = mapId;
    }

    /// <summary>Sends one chunk as one row.</summary>
    public async Task WriteAsync(short part, int seq, ArraySegment<byte> data, CancellationToken ct)
    {
        importer ??= await connection.BeginBinaryImportAsync("COPY map_chunks (map_id, part, seq, data) FROM STDIN (FORMAT BINARY)", ct);
        await importer.StartRowAsync(ct);
        await importer.WriteAsync(mapId, NpgsqlDbType.Uuid, ct);
        await importer.WriteAsync(part, NpgsqlDbType.Smallint, ct);
        await importer.WriteAsync(seq, NpgsqlDbType.Integer, ct);
        await importer.WriteAsync(data, NpgsqlDbType.Bytea, ct);
    }

    /// <summary>Ends the COPY, so the connection takes other commands again.</summary>
    public async Task CompleteAsync(CancellationToken ct)
    {
        if (importer is null) return;
        await importer.CompleteAsync(ct);
        await importer.DisposeAsync();
        importer = null;
    }

    /// <summary>Cancels a COPY that was not completed.</summary>
    public async ValueTask DisposeAsync()
    {
        if (importer is null) return;
        try
        {
            await importer.DisposeAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
        {
            // The connection broke: the server ends the COPY and its transaction on its own.
        }
        importer = null;
    }
}
