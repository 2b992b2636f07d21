using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>Whether the object's button, toggle or text input can be used, when it has one.</summary>
public sealed class InteractableMember() : SnapshotMember("interactable", 1000)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.Interactable(obj);
}
