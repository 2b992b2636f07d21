using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The rotation relative to the parent.</summary>
public sealed class LocalRotationMember() : SnapshotMember("localRotation", 500)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.LocalRotation;
}
