using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Session;

/// <summary>The motion-tracking camera device of an AR session (a component below the session object). It chooses its tracker on the session's first frames.</summary>
public sealed class MotionTrackingCamera : Component
{
    /// <summary>Seconds after the session's start at which the tracker is chosen.</summary>
    public float ChooseAfterSeconds = 0.2f;

    /// <summary>The tracker in use, or null until one is chosen.</summary>
    public MotionTrackingDevice? Device { get; private set; }

    internal void Sense(ArSession session)
    {
        // The simulation has one tracker: the SDK's own.
        if (Device is null && session.Elapsed >= ChooseAfterSeconds) Device = new MotionTrackingDevice(DeviceType.HallSense);
    }

    /// <inheritdoc />
    protected override void OnCreated() => GetComponentInParent<ArSession>()?.Register(this);
}
