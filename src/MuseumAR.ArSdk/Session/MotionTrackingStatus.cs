namespace MuseumAR.ArSdk.Session;

/// <summary>How well the device's motion is tracked.</summary>
public enum MotionTrackingStatus
{
    /// <summary>Not tracked (just after start).</summary>
    NotTracking = 0,
    /// <summary>Tracked poorly: starting up, moving too fast or too close to a surface.</summary>
    Limited = 1,
    /// <summary>Tracked well.</summary>
    Tracking = 2,
}
