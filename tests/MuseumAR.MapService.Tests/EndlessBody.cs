namespace MuseumAR.MapService.Tests;

/// <summary>A request body made on the fly: a start, then zeros (or nothing), counting what it handed out, so a test sees how far the service read.</summary>
public sealed class EndlessBody : Stream
{
    private readonly byte[] start;
    private readonly bool repeatTail;
    private readonly long limit;

    public EndlessBody(byte[] start, bool repeatTail, long limit = long.MaxValue)
    {
        this.start = start;
        this.repeatTail = repeatTail;
        this.limit = limit;
    }

    public long Produced { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var total = repeatTail ? limit : start.Length;
        var n = (int)Math.Min(buffer.Length, total - Produced);
        if (n <= 0) return 0;
        var fromStart = (int)Math.Clamp(start.Length - Produced, 0, n);
        start.AsSpan((int)Math.Min(Produced, start.Length), fromStart).CopyTo(buffer);
        buffer[fromStart..n].Clear();
        Produced += n;
        return n;
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => new(Read(buffer.Span));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromResult(Read(buffer, offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Produced; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
