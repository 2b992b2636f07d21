using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The colour of the object's image or label (a control's target graphic), when it has one.</summary>
public sealed class ColorMember() : SnapshotMember("color", 900)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.Colour(obj);
}
