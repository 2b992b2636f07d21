using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The world position, in the session's frame; an interface object has its rectangle (<see cref="RectMember"/>) instead.</summary>
public sealed class PositionMember() : SnapshotMember("position", 200)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.IsInterface(obj) ? null : obj.Transform.Position;
}
