extern alias mapservice;
using System.Buffers;
using System.Data;
using mapservice::MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.Benchmarks.ChunkedPostgres;

/// <summary>
/// Today's reading kept for the benchmark: one SELECT per chunk. Reads one part of a map back from its chunks, seekable so byte ranges can be served. It reads in
/// a repeatable-read transaction of its own: a map deleted while it streams keeps streaming whole
/// from the snapshot, as an open file would.
/// </summary>
internal sealed class ChunkedReadStream : Stream
{
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly Guid mapId;
    private readonly short part;
    private readonly long length;
    private readonly byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkedPostgresStore.ChunkBytes);
    private int chunkSeq = -1, chunkLength;
    private long position;
    private bool disposed;

    public ChunkedReadStream(NpgsqlConnection connection, NpgsqlTransaction transaction, Guid mapId, short part, long length)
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
        var seq = (int)(position / ChunkedPostgresStore.ChunkBytes);
        if (seq != chunkSeq) await LoadAsync(seq, ct);
        var at = (int)(position - (long)seq * ChunkedPostgresStore.ChunkBytes);
        var n = Math.Min(destination.Length, chunkLength - at);
        if (n <= 0) throw new InvalidDataException($"map {mapId}: chunk {seq} is shorter than the map's size says");
        chunk.AsSpan(at, n).CopyTo(destination.Span);
        position += n;
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    private async Task LoadAsync(int seq, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT data FROM map_chunks WHERE map_id = $1 AND part = $2 AND seq = $3", connection, transaction);
        cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = mapId });
        cmd.Parameters.Add(new NpgsqlParameter<short> { TypedValue = part });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = seq });
        await using var r = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        if (!await r.ReadAsync(ct)) throw new InvalidDataException($"map {mapId}: chunk {seq} is missing");
        var total = (int)r.GetBytes(0, 0, null, 0, 0);
        if (total > chunk.Length) throw new InvalidDataException($"map {mapId}: chunk {seq} is larger than a chunk may be");
        var got = 0;
        while (got < total) got += (int)r.GetBytes(0, got, chunk, got, total - got);
        chunkSeq = seq;
        chunkLength = total;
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
        ArrayPool<byte>.Shared.Return(chunk);
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
        GC.SuppressFinalize(this);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !disposed)
        {
            disposed = true;
            ArrayPool<byte>.Shared.Return(chunk);
            transaction.Dispose();
            connection.Dispose();
        }
        base.Dispose(disposing);
    }
}
