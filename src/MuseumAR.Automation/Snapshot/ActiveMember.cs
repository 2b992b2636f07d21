using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>Whether the object is active in the hierarchy.</summary>
public sealed class ActiveMember() : SnapshotMember("active", 100)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.ActiveInHierarchy;
}
