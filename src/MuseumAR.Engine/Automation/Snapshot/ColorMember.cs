using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Snapshot;

/// <summary>The colour of the object's image or label (a control's target graphic), when it has one.</summary>
public sealed class ColorMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "color";

    /// <inheritdoc />
    public override int Order => 900;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = UiProbe.Colour(obj);
        return value is not null;
    }
}
