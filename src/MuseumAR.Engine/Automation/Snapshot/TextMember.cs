using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The text of the object's own text input or label, when it has one.</summary>
public sealed class TextMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "text";

    /// <inheritdoc />
    public override int Order => 800;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = UiProbe.OwnText(obj);
        return value is not null;
    }
}
