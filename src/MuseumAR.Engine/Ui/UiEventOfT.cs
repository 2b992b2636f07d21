using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// An interface event with a value (a toggle's state, a text input's text). Listeners run in the
/// order they were added; a listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool changed;
    private readonly Component? owner;

    /// <summary>Makes an event whose failing listeners are logged to the log of the runtime in use.</summary>
    public UiEvent() { }

    /// <summary>Makes an event of a control, whose failing listeners are logged to the control's runtime.</summary>
    internal UiEvent(Component owner) => this.owner = owner;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the last-added occurrence of a listener; nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        changed = true;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    /// <summary>Runs every listener with the value.</summary>
    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var listener in snapshot)
        {
            try { listener(value); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    private void LogFailure(Exception e)
    {
        var text = owner is null ? $"A listener of an interface event failed: {e}" : $"A listener of an interface event of {owner} failed: {e}";
        if (owner?.SceneObject is { } o) o.Runtime.Log.Error(text);
        else Log.Error(text);
    }
}
