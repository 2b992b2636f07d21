using System.Buffers;

namespace MuseumAR.MapService.Storage;

/// <summary>Writes one part of a map (its points, preview or features) as rows of fixed-size chunks, through the upload's COPY.</summary>
internal sealed class ChunkWriteStream : Stream
{
    private readonly ChunkCopy copy;
    private readonly short part;
    // Taken on the first write: most maps have no preview, whose stream is never written.
    private byte[]? buffer;
    private int filled, seq;
    private long written;

    public ChunkWriteStream(ChunkCopy copy, short part)
    {
        this.copy = copy;
        this.part = part;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken ct = default)
    {
        while (data.Length > 0)
        {
            buffer ??= ArrayPool<byte>.Shared.Rent(PostgresMapStore.ChunkBytes);
            var n = Math.Min(data.Length, PostgresMapStore.ChunkBytes - filled);
            data.Span[..n].CopyTo(buffer.AsSpan(filled));
            filled += n;
            written += n;
            data = data[n..];
            if (filled == PostgresMapStore.ChunkBytes) await FlushAsync(ct);
        }
    }

    public override Task WriteAsync(byte[] data, int offset, int count, CancellationToken ct) => WriteAsync(data.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] data, int offset, int count) => WriteAsync(data.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    /// <summary>Sends what is buffered as the next chunk.</summary>
    public override async Task FlushAsync(CancellationToken ct)
    {
        if (filled == 0 || buffer is null) return;
        await copy.WriteAsync(part, seq, new ArraySegment<byte>(buffer, 0, filled), ct);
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
