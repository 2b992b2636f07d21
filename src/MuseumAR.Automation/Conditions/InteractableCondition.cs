using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Conditions;

/// <summary>interactable TARGET true|false: the object's button, toggle or text input can be used (interactable, enabled and shown).</summary>
public sealed class InteractableCondition() : ObjectFlagCondition("interactable", "the button, toggle or text input can be used")
{
    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want)
    {
        var usable = UiProbe.Interactable(obj) ?? throw check.Error($"'{obj.Path}' has no button, toggle or text input");
        return new(usable == want, $"interactable: {Show.Bool(usable)}");
    }
}
