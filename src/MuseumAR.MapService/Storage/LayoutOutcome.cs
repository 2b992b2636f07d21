namespace MuseumAR.MapService.Storage;

/// <summary>How a conditional layout write ended.</summary>
public enum LayoutOutcome
{
    /// <summary>Taken: the layout is at the new version.</summary>
    Written,

    /// <summary>Refused: the layout is at another version than the one named.</summary>
    Stale,

    /// <summary>Refused: there is no such map (or it was deleted).</summary>
    NoMap,
}

/// <summary>A conditional layout write's outcome and the layout's version after it.</summary>
public readonly record struct LayoutWrite(LayoutOutcome Outcome, long Version);
