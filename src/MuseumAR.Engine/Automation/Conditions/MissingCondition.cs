namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>missing TARGET: no object matches the target.</summary>
public sealed class MissingCondition : PresenceCondition
{
    /// <inheritdoc />
    public override string Name => "missing";

    /// <inheritdoc />
    public override string Summary => "no object matches";

    /// <inheritdoc />
    protected override bool HoldsWhenThere => false;
}
