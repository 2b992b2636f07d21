namespace MuseumAR.Engine.Input;

/// <summary>Where a touch is in its life, as seen in one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down in this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger stayed where it was.</summary>
    Stationary,
    /// <summary>The finger was lifted in this frame.</summary>
    Ended,
}
