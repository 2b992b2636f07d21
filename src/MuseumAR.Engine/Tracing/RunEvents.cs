namespace MuseumAR.Engine.Tracing;

/// <summary>
/// What the app did that a scripted run's trace records, beside the engine's own scene, log, file,
/// url and quit lines: each layer reports its own events here (the engine its sounds) and the
/// trace writer and a running script listen. Thread-safe.
/// </summary>
public sealed class RunEvents
{
    private readonly object gate = new();

    /// <summary>Raised for every event, on the thread that reported it.</summary>
    public event Action<TraceEvent>? Reported;

    /// <summary>Hands an event to every listener at once, on the calling thread; reports from several threads never interleave.</summary>
    public void Report(TraceEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (gate) Reported?.Invoke(e);
    }
}
