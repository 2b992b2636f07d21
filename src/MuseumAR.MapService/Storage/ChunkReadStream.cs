using System.Data;
using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Reads one part of a map back from its chunks through one ordered query, each chunk's bytes
/// handed on as they arrive from the server, so the database sends the next while the answer
/// writes the last. Seekable, so byte ranges are served: a read away from where the query stands
/// starts it again at the chunk that holds it. It reads in a repeatable-read transaction of its own:
/// a map deleted while it streams keeps streaming whole from the snapshot, as an open file would.
/// </summary>
internal sealed class ChunkReadStream : Stream
{
    // A query stopped with more than this still to come is cancelled on the server rather than read
    // away: a client that breaks off early in a large map must not cost the database the whole map.
    private const long CancelAbove = 2L * PostgresMapStore.ChunkBytes;
    private const string Savepoint = "chunk_read";

    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly Guid mapId;
    private readonly short part;
    private readonly long length;
    private NpgsqlBatch? query;
    private NpgsqlDataReader? reader;
    private Stream? chunk;
    private long position, streamed, chunkEnd;
    private int nextSeq;
    private bool cancelled, disposed;

    public ChunkReadStream(NpgsqlConnection connection, NpgsqlTransaction transaction, Guid mapId, short part, long length)
    {
        this.connection = connection;
        this.transaction = transaction;
        this.mapId = mapId;
        this.part = part;
        this.length = length;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken ct = default)
    {
        if (position >= length || destination.Length == 0) return 0;
        if (reader is null || streamed > position || position - streamed >= PostgresMapStore.ChunkBytes) await StartAsync(ct);
        while (true)
        {
            if (chunk is null) await NextChunkAsync(ct);
            // Up to the end of this chunk; bytes before the position (a range starting inside the chunk) are read over.
            var skip = position - streamed;
            var want = (int)Math.Min(skip > 0 ? skip : destination.Length, chunkEnd - streamed);
            var n = await chunk!.ReadAsync(destination[..Math.Min(want, destination.Length)], ct);
            if (n == 0) throw new InvalidDataException($"map {mapId}: chunk {nextSeq - 1} ended before its length");
            streamed += n;
            if (streamed == chunkEnd)
            {
                await chunk.DisposeAsync();
                chunk = null;
            }
            if (skip > 0) continue;
            position += n;
            return n;
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    /// <summary>Starts the query at the chunk that holds the position.</summary>
    private async Task StartAsync(CancellationToken ct)
    {
        await StopAsync();
        var first = (int)(position / PostgresMapStore.ChunkBytes);
        query = new NpgsqlBatch(connection, transaction);
        // A cancelled query aborts the transaction; rolling back to the savepoint taken before it
        // keeps the transaction, and its snapshot, for the next one. A query that can never have
        // enough left to be cancelled (most maps are smaller than that) needs none.
        if (cancelled) query.BatchCommands.Add(new NpgsqlBatchCommand($"ROLLBACK TO SAVEPOINT {Savepoint}"));
        else if (length - (long)first * PostgresMapStore.ChunkBytes > CancelAbove) query.BatchCommands.Add(new NpgsqlBatchCommand($"SAVEPOINT {Savepoint}"));
        // length() of an out-of-line value is read from its pointer, without fetching the bytes.
        var select = new NpgsqlBatchCommand("SELECT seq, length(data), data FROM map_chunks WHERE map_id = $1 AND part = $2 AND seq >= $3 ORDER BY seq");
        select.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = mapId });
        select.Parameters.Add(new NpgsqlParameter<short> { TypedValue = part });
        select.Parameters.Add(new NpgsqlParameter<int> { TypedValue = first });
        query.BatchCommands.Add(select);
        cancelled = false;
        // The reader starts at the first command that returns rows: the savepoint's has none.
        reader = await query.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        nextSeq = first;
        streamed = chunkEnd = (long)first * PostgresMapStore.ChunkBytes;
    }

    private async Task NextChunkAsync(CancellationToken ct)
    {
        if (!await reader!.ReadAsync(ct) || reader.GetInt32(0) != nextSeq) throw new InvalidDataException($"map {mapId}: chunk {nextSeq} is missing");
        var size = reader.GetInt32(1);
        var expected = Math.Min(PostgresMapStore.ChunkBytes, length - streamed);
        if (size != expected) throw new InvalidDataException($"map {mapId}: chunk {nextSeq} has {size} bytes where the map's size says {expected}");
        chunk = await reader.GetFieldValueAsync<Stream>(2, ct);
        chunkEnd = streamed + size;
        nextSeq++;
    }

    /// <summary>Ends the query under way: read to its end when little is left, else cancelled.</summary>
    private async Task StopAsync()
    {
        if (reader is null) return;
        var cancel = length - streamed > CancelAbove;
        if (cancel) query!.Cancel();
        // The rest of the answer ends with the cancel's error, which is what it was for.
        if (chunk is not null) await Quietly(chunk.DisposeAsync, cancel);
        await Quietly(reader.DisposeAsync, cancel);
        chunk = null;
        reader = null;
        cancelled = cancel;
        await query!.DisposeAsync();
        query = null;
    }

    private static async Task Quietly(Func<ValueTask> dispose, bool cancelled)
    {
        try
        {
            await dispose();
        }
        catch (PostgresException e) when (cancelled && e.SqlState == PostgresErrorCodes.QueryCanceled)
        {
        }
        catch (OperationCanceledException) when (cancelled)
        {
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var to = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => length + offset };
        if (to < 0) throw new IOException("seek before the start of the map");
        return position = to;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => position; set => Seek(value, SeekOrigin.Begin); }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            await StopAsync();
        }
        finally
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
        GC.SuppressFinalize(this);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !disposed) DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }
}
