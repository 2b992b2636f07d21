/*
 * Lists an object's direct children by name for a snapshot.
 */
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The names of the direct children.</summary>
public sealed class ChildrenMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "children";

    /// <inheritdoc />
    public override int Order => 1300;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        // ToArray fixes the names at read time; an object without children gives an empty array.
        value = obj.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        return true;
    }
}
