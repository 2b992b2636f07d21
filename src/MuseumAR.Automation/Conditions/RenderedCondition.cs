using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Automation.Conditions;

/// <summary>rendered TARGET true|false: the object is active and has an enabled mesh or point renderer of its own.</summary>
public sealed class RenderedCondition() : ObjectFlagCondition("rendered", "the object is active and has an enabled mesh or point renderer on itself")
{
    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want)
    {
        var drawn = obj.ActiveInHierarchy && (obj.GetComponent<MeshRenderer>() is { Enabled: true } || obj.GetComponent<PointCloudRenderer>() is { Enabled: true });
        return new(drawn == want, drawn ? "it is drawn" : obj.ActiveInHierarchy ? "it is active but has no enabled renderer" : "it is not active");
    }
}
