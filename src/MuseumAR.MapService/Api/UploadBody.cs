using System.Buffers;
using System.IO.Pipelines;

namespace MuseumAR.MapService.Api;

/// <summary>
/// An upload's request body that gives up when no byte arrives for the idle timeout: a client that
/// sends a burst and then nothing is cut off then (408), instead of holding its bytes for as long as
/// the server's minimum rate, averaged over the whole body, lets it. It reads the server's body pipe
/// itself and stops a quiet read by cancelling it on the pipe, which leaves the body in a state the
/// server can still finish (and the answer can still be sent); cancelling the read's token would
/// not. It also tells how the body ended, so a body cut short is told from a failure to keep it.
/// </summary>
internal sealed class UploadBody : Stream
{
    private readonly PipeReader inner;
    private readonly TimeSpan idle;

    public UploadBody(PipeReader inner, TimeSpan idle)
    {
        this.inner = inner;
        this.idle = idle;
    }

    /// <summary>True once the body came to its end.</summary>
    public bool Ended { get; private set; }

    /// <summary>True once a read failed or timed out: the rest of the body cannot be read.</summary>
    public bool Broken { get; private set; }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        if (Broken) throw new IOException("the body broke off earlier");
        if (Ended || buffer.Length == 0) return 0;
        while (true)
        {
            ReadResult result;
            var quiet = false;
            using (var timer = new CancellationTokenSource(idle))
            using (timer.Token.Register(() => { quiet = true; inner.CancelPendingRead(); }))
            {
                try
                {
                    result = await inner.ReadAsync(ct);
                }
                catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException)
                {
                    Broken = true;
                    throw;
                }
            }
            if (result.IsCanceled)
            {
                inner.AdvanceTo(result.Buffer.Start);
                // A cancel that came a moment after the last read had already ended applies to this
                // one: it was no silence, so read again.
                if (!quiet) continue;
                Broken = true;
                throw new Refusal(StatusCodes.Status408RequestTimeout, $"No byte of the upload arrived for {idle.TotalSeconds:0.#} s; the service stopped waiting for it");
            }
            var data = result.Buffer;
            var n = (int)Math.Min(buffer.Length, data.Length);
            data.Slice(0, n).CopyTo(buffer.Span);
            inner.AdvanceTo(data.GetPosition(n));
            if (n == 0 && result.IsCompleted) Ended = true;
            if (n > 0 || result.IsCompleted) return n;
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("an upload is read asynchronously");

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
