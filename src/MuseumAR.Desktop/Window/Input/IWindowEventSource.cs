namespace MuseumAR.Desktop.Window.Input;

/// <summary>Where the window's input events come from.</summary>
internal interface IWindowEventSource
{
    /// <summary>True when every event reaches the queue as it happened; false when the source only samples the state once a frame (quick presses can be missed).</summary>
    bool Complete { get; }

    /// <summary>Appends the events that arrived since the last call, in order.</summary>
    void Collect(List<WindowEvent> into);
}
