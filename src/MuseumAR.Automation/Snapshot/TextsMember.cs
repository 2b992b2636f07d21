using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>The texts of every label and text input in the subtree, in hierarchy order.</summary>
public sealed class TextsMember() : SnapshotMember("texts", 1200)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) => UiProbe.SubtreeTexts(obj).ToArray();
}
