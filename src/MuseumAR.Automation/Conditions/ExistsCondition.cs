namespace MuseumAR.Automation.Conditions;

/// <summary>exists TARGET: an object matches the target.</summary>
public sealed class ExistsCondition() : PresenceCondition("exists", "the object exists", holdsWhenThere: true);
