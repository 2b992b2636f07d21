namespace MuseumAR.Engine.Ui;

/// <summary>Turns this frame's input into user-interface events (pointer down and up, clicks, toggles, typing).</summary>
public sealed class UiEventSystem
{
    internal UiEventSystem(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime whose interface this serves.</summary>
    public EngineRuntime Runtime { get; }

    internal void RaiseEvents() { }
}
