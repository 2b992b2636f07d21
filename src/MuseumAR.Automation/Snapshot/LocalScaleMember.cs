using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The scale relative to the parent.</summary>
public sealed class LocalScaleMember() : SnapshotMember("localScale", 600)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => obj.Transform.LocalScale;
}
