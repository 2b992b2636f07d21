using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>Whether the object is active in the hierarchy.</summary>
public sealed class ActiveMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "active";

    /// <inheritdoc />
    public override int Order => 100;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.ActiveInHierarchy;
        return true;
    }
}
