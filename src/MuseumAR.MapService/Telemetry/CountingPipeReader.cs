using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace MuseumAR.MapService.Telemetry;

/// <summary>
/// Passes a request body's pipe through and counts the bytes its reader consumes. Counting on the
/// pipe rather than on a stream over it keeps the server's own reader underneath: a read stopped
/// with <see cref="CancelPendingRead"/> (an upload gone quiet) reaches it and leaves the body in a
/// state the server can still finish, which a stream's cancelled read does not.
/// </summary>
internal sealed class CountingPipeReader : PipeReader, IRequestBodyPipeFeature
{
    private readonly PipeReader inner;
    private ReadOnlySequence<byte> last;
    private long count;

    public CountingPipeReader(PipeReader inner) => this.inner = inner;

    /// <summary>Bytes consumed so far.</summary>
    public long Count => Interlocked.Read(ref count);

    PipeReader IRequestBodyPipeFeature.Reader => this;

    public override async ValueTask<ReadResult> ReadAsync(CancellationToken ct = default)
    {
        var result = await inner.ReadAsync(ct);
        last = result.Buffer;
        return result;
    }

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out result)) return false;
        last = result.Buffer;
        return true;
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        Interlocked.Add(ref count, last.Slice(last.Start, consumed).Length);
        last = default;
        inner.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
