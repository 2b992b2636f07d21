using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The names of the direct children.</summary>
public sealed class ChildrenMember() : SnapshotMember("children", 1300)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
}
