namespace MuseumAR.Engine.Automation;

/// <summary>
/// What the app did that a scripted run's trace records, beside the engine's own scene, log, file,
/// url and quit events: popups, intents, shares, media scans, torch requests and sounds. Any layer
/// reports here; the trace writer listens. Thread-safe.
/// </summary>
public sealed class RunEvents
{
    private readonly object gate = new();

    /// <summary>Raised for every event, on the thread that reported it.</summary>
    public event Action<RunEvent>? Reported;

    /// <summary>Reports an event.</summary>
    public void Report(RunEvent e)
    {
        lock (gate) Reported?.Invoke(e);
    }
}
