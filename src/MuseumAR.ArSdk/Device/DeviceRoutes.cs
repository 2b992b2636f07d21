using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Device;

/// <summary>Helpers for routes: the view toward a point, and the `scan` a hall gets when its file has none.</summary>
public static class DeviceRoutes
{
    /// <summary>The route every hall has.</summary>
    public const string ScanName = "scan";

    /// <summary>Seconds of the generated `scan`.</summary>
    public const float SweepSeconds = 48f;

    /// <summary>Yaw and pitch in degrees of the view from a position toward a point.</summary>
    public static (float Yaw, float Pitch) LookAt(Vector3 from, Vector3 to) => ViewPose.AnglesOf(to - from);

    /// <summary>
    /// The `scan` of a hall whose file names none: standing at the start, two slow turns that
    /// sweep the walls, the first level and the second looking a little down, then back to the
    /// start's view (30° a second at most, well below the rate at which tracking degrades).
    /// </summary>
    public static DeviceRoute Sweep(ViewPose start)
    {
        var (p, yaw, pitch) = (start.Position, start.Yaw, start.Pitch);
        var keys = new List<DeviceRoute.Keyframe>
        {
            new(0, p, yaw, pitch),
            new(2, p, yaw, 0),
            new(22, p, yaw + 360, 0),
            new(24, p, yaw + 360, -20),
            new(44, p, yaw, -20),
            new(SweepSeconds, p, yaw, pitch),
        };
        return new DeviceRoute(ScanName, keys);
    }
}
