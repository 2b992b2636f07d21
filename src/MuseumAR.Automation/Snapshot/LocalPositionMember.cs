using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The position relative to the parent.</summary>
public sealed class LocalPositionMember() : SnapshotMember("localPosition", 400)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.LocalPosition;
}
