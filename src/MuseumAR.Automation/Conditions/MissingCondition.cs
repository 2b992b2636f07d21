namespace MuseumAR.Automation.Conditions;

/// <summary>missing TARGET: no object matches the target.</summary>
public sealed class MissingCondition() : PresenceCondition("missing", "no object matches", holdsWhenThere: false);
