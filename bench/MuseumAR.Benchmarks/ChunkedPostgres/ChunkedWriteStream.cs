extern alias mapservice;
using System.Buffers;
using mapservice::MuseumAR.MapService.Storage;
using Npgsql;
using NpgsqlTypes;

namespace MuseumAR.Benchmarks.ChunkedPostgres;

/// <summary>Today's writing kept for the benchmark: one INSERT per chunk. Writes one part of a map (its points or its preview) as rows of fixed-size chunks, inside the upload's transaction.</summary>
internal sealed class ChunkedWriteStream : Stream
{
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly Guid mapId;
    private readonly short part;
    // Taken on the first write: most maps have no preview, whose stream is never written.
    private byte[]? buffer;
    private int filled, seq;
    private long written;

    public ChunkedWriteStream(NpgsqlConnection connection, NpgsqlTransaction transaction, Guid mapId, short part)
    {
        this.connection = connection;
        this.transaction = transaction;
        this.mapId = mapId;
        this.part = part;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken ct = default)
    {
        while (data.Length > 0)
        {
            buffer ??= ArrayPool<byte>.Shared.Rent(ChunkedPostgresStore.ChunkBytes);
            var n = Math.Min(data.Length, ChunkedPostgresStore.ChunkBytes - filled);
            data.Span[..n].CopyTo(buffer.AsSpan(filled));
            filled += n;
            written += n;
            data = data[n..];
            if (filled == ChunkedPostgresStore.ChunkBytes) await FlushAsync(ct);
        }
    }

    public override Task WriteAsync(byte[] data, int offset, int count, CancellationToken ct) => WriteAsync(data.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] data, int offset, int count) => WriteAsync(data.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    /// <summary>Stores what is buffered as the next chunk.</summary>
    public override async Task FlushAsync(CancellationToken ct)
    {
        if (filled == 0 || buffer is null) return;
        await using var cmd = new NpgsqlCommand("INSERT INTO map_chunks (map_id, part, seq, data) VALUES ($1, $2, $3, $4)", connection, transaction);
        cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = mapId });
        cmd.Parameters.Add(new NpgsqlParameter<short> { TypedValue = part });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = seq });
        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = new ArraySegment<byte>(buffer, 0, filled) });
        await cmd.ExecuteNonQueryAsync(ct);
        seq++;
        filled = 0;
    }

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    protected override void Dispose(bool disposing)
    {
        if (disposing && buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => written;
    public override long Position { get => written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
