using MuseumAR.ArSdk.Session;

namespace MuseumAR.App.Demos;

/// <summary>The names the status panels show for the AR SDK's values: the SDK's own value names.</summary>
public static class ArValueNames
{
    private static readonly string[] DeviceTypes = { "HallSense", "ARKit", "ARCore" };
    private static readonly string[] TrackingStatuses = { "NotTracking", "Limited", "Tracking" };
    private static readonly string[] CenterModes = { "FirstTarget", "Camera", "SpecificTarget", "WorldRoot", "ExternalControl" };

    /// <summary>Number of centre-mode values; the centre-mode button steps modulo this.</summary>
    public static int CenterModeCount => CenterModes.Length;

    /// <summary>The name of a device type.</summary>
    public static string Of(DeviceType type) => Pick(DeviceTypes, (int)type);

    /// <summary>The name of a motion-tracking status.</summary>
    public static string Of(MotionTrackingStatus status) => Pick(TrackingStatuses, (int)status);

    /// <summary>The name of a centre mode.</summary>
    public static string Of(CenterMode mode) => Pick(CenterModes, (int)mode);

    // Looked up in tables so the panels do not format enums every frame.
    private static string Pick(string[] names, int value) =>
        value >= 0 && value < names.Length ? names[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
