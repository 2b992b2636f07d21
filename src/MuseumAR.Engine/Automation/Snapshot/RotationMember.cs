using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The world rotation as [x, y, z, w].</summary>
public sealed class RotationMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "rotation";

    /// <inheritdoc />
    public override int Order => 300;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Transform.Rotation;
        return true;
    }
}
