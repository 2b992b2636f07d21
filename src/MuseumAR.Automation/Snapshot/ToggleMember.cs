using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The state of the object's toggle, when it has one.</summary>
public sealed class ToggleMember() : SnapshotMember("toggle", 1100)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.ToggleOn(obj);
}
