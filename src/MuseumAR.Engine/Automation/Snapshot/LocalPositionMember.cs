/*
 * Supplies a snapshot's parent-relative position, ordered between world rotation (300) and
 * localRotation (500).
 */
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The position relative to the parent.</summary>
public sealed class LocalPositionMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "localPosition";

    /// <inheritdoc />
    public override int Order => 400;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Transform.LocalPosition;
        // Unconditional, so the member appears for an object without a parent too.
        return true;
    }
}
