using MuseumAR.Engine;
using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A snapshot's hallPosition: the object's position in the hall's own frame, after its world rotation.</summary>
public sealed class HallPositionMember : SnapshotMember
{
    /// <inheritdoc />
    public override string Name => "hallPosition";

    /// <inheritdoc />
    public override int Order => 350;

    /// <inheritdoc />
    public override bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value)
    {
        value = HallSense.Find(runtime) is { } sdk ? HallScripting.ToHall(sdk, obj.Transform.Position) : null;
        return value is not null;
    }
}
