using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// An interface event without arguments (a click). Listeners run in the order they were added; a
/// listener that throws is logged and the others still run. Adding or removing listeners while it
/// is being raised takes effect from the next raise.
/// </summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> listeners;

    /// <summary>Makes an event of a control, whose failing listeners are logged to the control's runtime.</summary>
    internal UiEvent(Component owner) => listeners = new ListenerList<Action>(owner);

    /// <summary>Listeners added and not removed; the same listener added twice counts twice.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener, run after those added before it; one added while the event is raised runs from the next raise.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes the last-added occurrence of a listener; nothing when it is not there.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener; a raise under way still runs those it started with.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.Snapshot())
        {
            try { listener(); }
            catch (Exception e) { listeners.LogFailure(e); }
        }
    }
}
