/*
 * Supplies a snapshot's parent-relative scale, ordered between localRotation (500) and components
 * (700).
 */
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The scale relative to the parent.</summary>
public sealed class LocalScaleMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "localScale";

    /// <inheritdoc />
    public override int Order => 600;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = obj.Transform.LocalScale;
        // Unconditional, so an unscaled object still gets the member.
        return true;
    }
}
