using System.Globalization;
using System.Numerics;
using MuseumAR.ArSdk.Device;

namespace MuseumAR.HallMaker;

/// <summary>Writes a route as a node of kind "route" whose children are its waypoints, each with its time and view.</summary>
public static class Routes
{
    /// <summary>
    /// Adds a route from a plan of (time, position, the point looked at, or null for the given
    /// view). Each view turns the short way from the one before, so a route never spins round.
    /// </summary>
    public static void Add(HallModel m, string name, IReadOnlyList<(float T, Vector3 At, Vector3? Look)> plan, float plainYaw, float plainPitch)
    {
        var route = m.Add(name, "route");
        var previousYaw = plainYaw;
        for (var i = 0; i < plan.Count; i++)
        {
            var (t, at, look) = plan[i];
            var (yaw, pitch) = look is { } target ? DeviceRoutes.LookAt(at, target) : (plainYaw, plainPitch);
            while (yaw - previousYaw > 180) yaw -= 360;
            while (yaw - previousYaw < -180) yaw += 360;
            previousYaw = yaw;
            var waypoint = route.AddChild(string.Create(CultureInfo.InvariantCulture, $"{name} {i}"), null);
            waypoint.Translation = at;
            waypoint.Rotation = HallDevice.Rotation(yaw, pitch);
            waypoint.Numbers.Add(("time", t));
            waypoint.Numbers.Add(("yaw", yaw));
            waypoint.Numbers.Add(("pitch", pitch));
        }
    }
}
