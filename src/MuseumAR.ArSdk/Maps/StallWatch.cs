namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// Cancels a call that has gone a while without progress (a transfer), or that has not ended by
/// its deadline however much it received (a metadata call), or when its caller cancels.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly TimeSpan limit;
    private readonly bool resetOnProgress;
    private readonly CancellationToken caller;
    private readonly CancellationTokenSource source;

    public StallWatch(TimeSpan limit, CancellationToken caller, bool resetOnProgress = true)
    {
        this.limit = limit;
        this.caller = caller;
        this.resetOnProgress = resetOnProgress;
        source = CancellationTokenSource.CreateLinkedTokenSource(caller);
        source.CancelAfter(limit);
    }

    private long received;

    public CancellationToken Token => source.Token;

    /// <summary>Bytes of an answer's body arrived (none when <paramref name="bytes"/> is 0).</summary>
    public void Received(int bytes)
    {
        if (bytes <= 0) return;
        received += bytes;
        Moved();
    }

    /// <summary>Bytes moved: the wait starts again (for transfers).</summary>
    public void Moved()
    {
        if (resetOnProgress) source.CancelAfter(limit);
    }

    /// <summary>What a transport failure of the call means: the caller's cancellation, or a service that did not answer.</summary>
    public Exception Failure(Uri address, string what, Exception e)
    {
        if (caller.IsCancellationRequested) return new OperationCanceledException(caller);
        // A deadline that ends a body still arriving is no silence: the service kept sending, and
        // trying again would only take as long again.
        if (e is OperationCanceledException && !resetOnProgress && received > 0)
            return new MapServiceException($"The map service at {address} was still sending after {limit.TotalSeconds:0.#} s (asked to {what}); stopped reading", e);
        var why = e is OperationCanceledException ? $"for {limit.TotalSeconds:0.#} s" : "";
        return new MapServiceException($"The map service at {address} did not answer {why}(asked to {what}): check that it runs and that the address is right".Replace("  ", " "), e, retryable: true);
    }

    /// <summary>A watch of its own for the rest of the call (an answer's body after an upload): a deadline of <paramref name="deadline"/>, cancelled with the same caller.</summary>
    public StallWatch Deadline(TimeSpan deadline) => new(deadline, caller, resetOnProgress: false);

    public void Dispose() => source.Dispose();
}
