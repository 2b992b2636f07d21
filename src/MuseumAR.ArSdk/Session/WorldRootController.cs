using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Session;

/// <summary>The world root of an AR session: the origin of the session's coordinates, with the motion-tracking status.</summary>
public sealed class WorldRootController : Component
{
    /// <summary>How well the device's motion is tracked.</summary>
    public MotionTrackingStatus TrackingStatus { get; internal set; } = MotionTrackingStatus.NotTracking;
}
