using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// An interface event with a value (a toggle's state, a text input's text). Listeners run in the
/// order they were added; a listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> listeners;

    /// <summary>Makes an event of a control, whose failing listeners are logged to the control's runtime.</summary>
    internal UiEvent(Component owner) => listeners = new ListenerList<Action<T>>(owner);

    /// <summary>Listeners added and not removed; the same listener added twice counts twice.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener, run after those added before it; one added while the event is raised runs from the next raise.</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>Removes the last-added occurrence of a listener; nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener; a raise under way still runs those it started with.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in listeners.Snapshot())
        {
            try { listener(value); }
            catch (Exception e) { listeners.LogFailure(e); }
        }
    }
}
