/*
 * Supplies a snapshot's parent-relative rotation, ordered between localPosition (400) and
 * localScale (600).
 */
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The rotation relative to the parent.</summary>
public sealed class LocalRotationMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "localRotation";

    /// <inheritdoc />
    public override int Order => 500;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Transform.LocalRotation;
        // Unconditional, so an unrotated object still gets the member.
        return true;
    }
}
