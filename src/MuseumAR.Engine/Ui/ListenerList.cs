using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// The listeners of one interface event, raised from a copy taken when the list last changed, so
/// adding or removing listeners while the event is being raised takes effect from the next raise
/// and a raise allocates nothing.
/// </summary>
internal sealed class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> listeners = new();
    private TListener[] snapshot = Array.Empty<TListener>();
    private bool changed;
    private readonly Component owner;

    /// <summary>Makes a list whose failing listeners are logged to the owner's runtime.</summary>
    public ListenerList(Component owner) => this.owner = owner;

    /// <summary>Listeners added and not removed; the same listener added twice counts twice.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener at the end (null is refused); a raise under way does not see it.</summary>
    public void Add(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the last-added occurrence of a listener; nothing when it is not there.</summary>
    public void Remove(TListener listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        changed = true;
    }

    /// <summary>Removes every listener.</summary>
    public void Clear()
    {
        listeners.Clear();
        changed = true;
    }

    /// <summary>The listeners to run for one raise, in the order they were added.</summary>
    public TListener[] Snapshot()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        return snapshot;
    }

    /// <summary>Logs a listener that threw; the others still run.</summary>
    public void LogFailure(Exception e)
    {
        owner.Runtime.Log.Error($"A listener of an interface event of {owner} failed: {e}");
    }
}
