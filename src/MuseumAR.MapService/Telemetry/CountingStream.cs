namespace MuseumAR.MapService.Telemetry;

/// <summary>Passes reads and writes through to another stream and counts their bytes.</summary>
internal sealed class CountingStream : Stream
{
    private readonly Stream inner;
    private long count;

    public CountingStream(Stream inner) => this.inner = inner;

    /// <summary>Bytes read or written so far.</summary>
    public long Count => Interlocked.Read(ref count);

    public override int Read(byte[] buffer, int offset, int size) => Counted(inner.Read(buffer, offset, size));

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int size, CancellationToken ct) => Counted(await inner.ReadAsync(buffer.AsMemory(offset, size), ct));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => Counted(await inner.ReadAsync(buffer, ct));

    public override void Write(byte[] buffer, int offset, int size)
    {
        inner.Write(buffer, offset, size);
        Counted(size);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int size, CancellationToken ct) => WriteAsync(buffer.AsMemory(offset, size), ct).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        await inner.WriteAsync(buffer, ct);
        Counted(buffer.Length);
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);

    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private int Counted(int n)
    {
        Interlocked.Add(ref count, n);
        return n;
    }
}
