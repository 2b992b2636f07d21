using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Conditions;

/// <summary>active TARGET true|false: the object is active in the hierarchy.</summary>
public sealed class ActiveCondition() : ObjectFlagCondition("active", "the object is active in the hierarchy")
{
    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want) =>
        new(obj.ActiveInHierarchy == want, $"active in hierarchy: {Show.Bool(obj.ActiveInHierarchy)}");
}
