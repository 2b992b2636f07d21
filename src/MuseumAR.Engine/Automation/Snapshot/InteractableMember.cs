using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>Whether the object's button, toggle or text input can be used, when it has one.</summary>
public sealed class InteractableMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "interactable";

    /// <inheritdoc />
    public override int Order => 1000;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = UiProbe.Interactable(obj);
        return value is not null;
    }
}
