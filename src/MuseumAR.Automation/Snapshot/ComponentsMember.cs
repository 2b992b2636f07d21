using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The type names of the object's live components.</summary>
public sealed class ComponentsMember() : SnapshotMember("components", 700)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Components.Where(c => c.IsAlive()).Select(c => c.GetType().Name).ToArray();
}
