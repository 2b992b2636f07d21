using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A snapshot's hallPosition: the object's position in the hall's own frame, after its world rotation; none for an interface object, which is on the screen, not in the hall.</summary>
public sealed class HallPositionMember() : SnapshotMember("hallPosition", 350)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) =>
        HallSense.Find(runtime) is { } sdk && obj.GetComponent<MuseumAR.Engine.Ui.RectTransform>() is null ? HallScripting.ToHall(sdk, obj.Transform.Position) : null;
}
