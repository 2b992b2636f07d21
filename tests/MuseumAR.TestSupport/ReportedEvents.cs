using MuseumAR.Engine;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.TestSupport;

/// <summary>Keeps every event of one type a runtime's layers report from now on (popups, intents…), with the game time it came at. Thread-safe.</summary>
public sealed class ReportedEvents<T> : IDisposable where T : TraceEvent
{
    private readonly EngineRuntime runtime;
    private readonly List<(T Event, double At)> seen = new();

    /// <summary>Starts listening to the runtime's reported events.</summary>
    public ReportedEvents(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Events.Reported += OnReported;
    }

    /// <summary>The events so far, in the order they were reported.</summary>
    public IReadOnlyList<T> All
    {
        get { lock (seen) return seen.Select(s => s.Event).ToList(); }
    }

    /// <summary>The events so far with the game time each was reported at.</summary>
    public IReadOnlyList<(T Event, double At)> Timed
    {
        get { lock (seen) return seen.ToList(); }
    }

    /// <summary>Forgets what was seen so far.</summary>
    public void Clear()
    {
        lock (seen) seen.Clear();
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => runtime.Events.Reported -= OnReported;

    private void OnReported(TraceEvent e)
    {
        if (e is T t) lock (seen) seen.Add((t, runtime.Clock.Time));
    }
}
