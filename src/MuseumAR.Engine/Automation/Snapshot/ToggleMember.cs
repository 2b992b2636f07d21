using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The state of the object's toggle, when it has one.</summary>
public sealed class ToggleMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "toggle";

    /// <inheritdoc />
    public override int Order => 1100;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = UiProbe.ToggleOn(obj);
        return value is not null;
    }
}
