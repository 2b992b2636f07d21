using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Conditions;

/// <summary>toggle TARGET on|off: the toggle's state.</summary>
public sealed class ToggleCondition() : ObjectFlagCondition("toggle", "the toggle's state", yes: "on", no: "off")
{
    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want)
    {
        var on = UiProbe.ToggleOn(obj) ?? throw check.Error($"'{obj.Path}' has no toggle");
        return new(on == want, on ? "the toggle is on" : "the toggle is off");
    }
}
