using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The world rotation as [x, y, z, w].</summary>
public sealed class RotationMember() : SnapshotMember("rotation", 300)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.Rotation;
}
