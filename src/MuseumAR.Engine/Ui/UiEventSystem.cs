namespace MuseumAR.Engine.Ui;

/// <summary>Turns this frame's input into user-interface events (pointer down and up, clicks, toggles, typing).</summary>
public sealed class UiEventSystem
{
    internal UiEventSystem(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime whose interface this serves.</summary>
    public EngineRuntime Runtime { get; }

    internal void RaiseEvents() { }

    /// <summary>Fills the list with what the interface draws this frame, in draw order (the list is cleared first).</summary>
    public void CollectDrawCommands(List<UiDrawCommand> into) => into.Clear();
}
