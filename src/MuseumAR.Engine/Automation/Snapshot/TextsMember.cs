using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The texts of every label and text input in the subtree, in hierarchy order.</summary>
public sealed class TextsMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "texts";

    /// <inheritdoc />
    public override int Order => 1200;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = UiProbe.SubtreeTexts(obj).ToArray();
        return true;
    }
}
