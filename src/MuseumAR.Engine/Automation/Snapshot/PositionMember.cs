using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The world position, in the session's frame.</summary>
public sealed class PositionMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "position";

    /// <inheritdoc />
    public override int Order => 200;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Transform.Position;
        return true;
    }
}
