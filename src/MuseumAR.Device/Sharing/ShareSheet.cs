using MuseumAR.Engine;

namespace MuseumAR.Device.Sharing;

/// <summary>
/// The state of the simulated share sheet that a share or an intent opens: the last item shared
/// and whether the sheet is still up. The window host draws it while it is open; a tap there can
/// close it. One per run, kept on the runtime's services. Main thread only.
/// </summary>
public sealed class ShareSheet
{
    private readonly EngineRuntime runtime;
    private double openedAtUnscaled;
    private bool open;

    private ShareSheet(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The run's share sheet, made on first use.</summary>
    public static ShareSheet For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.Find<ShareSheet>() is { } sheet) return sheet;
        sheet = new ShareSheet(runtime);
        runtime.Services.Set(sheet);
        return sheet;
    }

    /// <summary>How long the sheet stays up without a tap, in real seconds (the app keeps running behind it).</summary>
    public float DisplaySeconds { get; set; } = 4f;

    /// <summary>The last item shared, or null before the first share.</summary>
    public SharedItem? Last { get; private set; }

    /// <summary>Number of items shared in this run.</summary>
    public int Count { get; private set; }

    /// <summary>True while the sheet for the last item is up.</summary>
    public bool IsOpen => open && runtime.Clock.UnscaledTime - openedAtUnscaled < DisplaySeconds;

    /// <summary>Raised with every item shared.</summary>
    public event Action<SharedItem>? Opened;

    /// <summary>Opens the sheet for an item, replacing the one shown.</summary>
    public void Open(SharedItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Last = item;
        Count++;
        open = true;
        openedAtUnscaled = runtime.Clock.UnscaledTime;
        Opened?.Invoke(item);
    }

    /// <summary>Closes the sheet (the user tapped it away); the last item stays readable.</summary>
    public void Close() => open = false;
}
