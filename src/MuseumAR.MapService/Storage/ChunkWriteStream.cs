using System.Buffers;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Writes one part of a map (its points, preview or features) as rows of fixed-size chunks. A full
/// chunk goes through the upload's COPY once more bytes follow it; the part's last chunk waits in
/// <see cref="Last"/> for the upload's final batch, so a map of one chunk (most are) needs no COPY
/// and no round trip of its own.
/// </summary>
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

    /// <summary>The chunk not sent yet, the part's last once it is written (seq and bytes); null when the part is empty.</summary>
    public (short Part, int Seq, ArraySegment<byte> Data)? Last => filled > 0 ? (part, seq, new ArraySegment<byte>(buffer!, 0, filled)) : null;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken ct = default)
    {
        while (data.Length > 0)
        {
            if (filled == PostgresMapStore.ChunkBytes) await SendAsync(ct);
            buffer ??= ArrayPool<byte>.Shared.Rent(PostgresMapStore.ChunkBytes);
            var n = Math.Min(data.Length, PostgresMapStore.ChunkBytes - filled);
            data.Span[..n].CopyTo(buffer.AsSpan(filled));
            filled += n;
            written += n;
            data = data[n..];
        }
    }

    public override Task WriteAsync(byte[] data, int offset, int count, CancellationToken ct) => WriteAsync(data.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] data, int offset, int count) => WriteAsync(data.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    private async Task SendAsync(CancellationToken ct)
    {
        await copy.WriteAsync(part, seq, new ArraySegment<byte>(buffer!, 0, filled), ct);
        seq++;
        filled = 0;
    }

    /// <summary>Nothing to do: the last chunk is the upload's to store (<see cref="Last"/>).</summary>
    public override void Flush() { }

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
