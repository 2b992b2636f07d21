namespace MuseumAR.MapService.Tests;

/// <summary>A body that hands out its first bytes, then waits until released (the body then breaks) or resumed (the rest follows).</summary>
public sealed class StallingBody : Stream
{
    private readonly byte[] bytes;
    private readonly int stallAt;
    private readonly TaskCompletionSource stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int at;
    private bool resumed;

    public StallingBody(byte[] bytes, int stallAt) { this.bytes = bytes; this.stallAt = stallAt; }

    public Task Stalled => stalled.Task;

    public void Release() => released.TrySetResult();

    public void Resume()
    {
        resumed = true;
        released.TrySetResult();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        if (at >= stallAt && at < bytes.Length && !resumed)
        {
            stalled.TrySetResult();
            await released.Task.WaitAsync(ct);
            if (!resumed) throw new IOException("the test ended the body");
        }
        var n = Math.Min(buffer.Length, (at < stallAt && !resumed ? stallAt : bytes.Length) - at);
        bytes.AsMemory(at, n).CopyTo(buffer);
        at += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("read asynchronously");
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => at; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
