using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The type names of the object's live components.</summary>
public sealed class ComponentsMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "components";

    /// <inheritdoc />
    public override int Order => 700;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Components.Where(c => c.IsAlive()).Select(c => c.GetType().Name).ToArray();
        return true;
    }
}
