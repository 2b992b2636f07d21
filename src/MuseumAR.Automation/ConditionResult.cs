namespace MuseumAR.Automation;

/// <summary>Whether a condition held and what was seen, for the trace's expect line.</summary>
public readonly record struct ConditionResult(bool Holds, string Observed)
{
    /// <summary>A wait-until's condition whose target matches nothing (yet).</summary>
    public static ConditionResult NoObject => new(false, "no object matches");
}
