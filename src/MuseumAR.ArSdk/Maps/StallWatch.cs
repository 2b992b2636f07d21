namespace MuseumAR.ArSdk.Maps;

/// <summary>Cancels a call that has gone a while without progress, or when its caller cancels.</summary>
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

    public CancellationToken Token => source.Token;

    /// <summary>Bytes moved: the wait starts again (for transfers).</summary>
    public void Moved()
    {
        if (resetOnProgress) source.CancelAfter(limit);
    }

    /// <summary>What a transport failure of the call means: the caller's cancellation, or a service that did not answer.</summary>
    public Exception Failure(Uri address, string what, Exception e)
    {
        if (caller.IsCancellationRequested) return new OperationCanceledException(caller);
        var why = e is OperationCanceledException ? $"for {limit.TotalSeconds:0.#} s" : "";
        return new MapServiceException($"The map service at {address} did not answer {why}(asked to {what}): check that it runs and that the address is right".Replace("  ", " "), e, retryable: true);
    }

    public void Dispose() => source.Dispose();
}
