using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The world position, in the session's frame.</summary>
public sealed class PositionMember() : SnapshotMember("position", 200)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.Position;
}
