namespace MuseumAR.Engine.Media;

/// <summary>A read-only stream over part of a byte array that can be pointed at another part, so each decoded frame reuses one stream.</summary>
internal sealed class ByteWindowStream : Stream
{
    private byte[] data = Array.Empty<byte>();
    private int start, length, position;

    /// <summary>Points the stream at data[offset .. offset + count) and rewinds it.</summary>
    public void Reset(byte[] bytes, int offset, int count)
    {
        data = bytes;
        start = offset;
        length = count;
        position = 0;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = (int)Math.Clamp(value, 0, length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var n = Math.Min(buffer.Length, length - position);
        if (n <= 0) return 0;
        data.AsSpan(start + position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override int ReadByte() => position < length ? data[start + position++] : -1;

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
