namespace MuseumAR.ArSdk.Session;

/// <summary>The motion tracker a motion-tracking camera device has chosen.</summary>
public sealed class MotionTrackingDevice
{
    internal MotionTrackingDevice(DeviceType type) => Type = type;

    /// <summary>Which tracker it is.</summary>
    public DeviceType Type { get; }
}
