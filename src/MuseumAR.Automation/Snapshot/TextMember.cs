using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The text of the object's own text input or label, when it has one.</summary>
public sealed class TextMember() : SnapshotMember("text", 800)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.OwnText(obj);
}
