using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Automation.Conditions;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>hall-position TARGET X Y Z TOL: the object's position in the hall's own frame is within TOL metres of a point.</summary>
public sealed class HallPositionCondition() : PositionCondition("hall-position", "TARGET's position in the simulated place's own frame (the hall's) is within TOL metres of (X, Y, Z)")
{
    /// <inheritdoc />
    protected override Vector3 Measure(ConditionCheck check, SceneObject obj) =>
        HallScripting.ToHall(HallScripting.Sdk(check), obj.Transform.Position);
}
