using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// An answer's body read under a cap and the call's watch: every read can be cancelled by the
/// watch (a deadline stops a body that keeps arriving, a stall one that stops), and a read that
/// would take the body past the cap throws the exception <paramref name="overCap"/> makes, having
/// read at most one byte more than the cap.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Read on the SDK's worker thread, as the client's calls are; reads are asynchronous only so the watch can cancel them.")]
internal sealed class BoundedBody(Stream inner, long cap, StallWatch watch, Func<Exception> overCap) : Stream
{
    private byte[]? scratch;

    /// <summary>The bytes read so far.</summary>
    public long Count { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        scratch ??= new byte[64 * 1024];
        var n = ReadAsync(scratch.AsMemory(0, Math.Min(buffer.Length, scratch.Length)), CancellationToken.None).AsTask().GetAwaiter().GetResult();
        scratch.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        watch.Token.ThrowIfCancellationRequested();
        // One byte past the cap is enough to know the body is over it.
        var wanted = (int)Math.Min(buffer.Length, cap + 1 - Count);
        var n = await inner.ReadAsync(buffer[..wanted], watch.Token).ConfigureAwait(false);
        Count += n;
        watch.Received(n);
        if (Count > cap) throw overCap();
        return n;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => Count; set => throw new NotSupportedException(); }

    public override void Flush() { }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
