namespace MuseumAR.Engine.Automation;

/// <summary>Whether a condition held and what was seen, for the trace's expect line.</summary>
public readonly record struct ConditionResult(bool Holds, string Observed);
