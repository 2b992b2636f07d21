namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>exists TARGET: an object matches the target.</summary>
public sealed class ExistsCondition : PresenceCondition
{
    /// <inheritdoc />
    public override string Name => "exists";

    /// <inheritdoc />
    public override string Summary => "the object exists";

    /// <inheritdoc />
    protected override bool HoldsWhenThere => true;
}
