using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>toggle TARGET on|off: the toggle's state.</summary>
public sealed class ToggleCondition : ObjectFlagCondition
{
    /// <inheritdoc />
    public override string Name => "toggle";

    /// <inheritdoc />
    public override string Summary => "the toggle's state";

    /// <inheritdoc />
    protected override (string Yes, string No) Words => ("on", "off");

    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want)
    {
        var on = UiProbe.ToggleOn(obj) ?? throw check.Error($"'{obj.Path}' has no toggle");
        return new(on == want, on ? "the toggle is on" : "the toggle is off");
    }
}
