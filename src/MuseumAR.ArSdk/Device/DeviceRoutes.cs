using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Device;

/// <summary>
/// The routes scripts can start. `scan` starts and ends at the start pose, lasts 60 s and walks a
/// loop past every exhibit: the sphere, P1, P3, the cubes, P2, P4 and the pyramid, at walking pace
/// and below the turning rate at which tracking degrades.
/// </summary>
public static class DeviceRoutes
{
    /// <summary>The route that sweeps every exhibit of the hall.</summary>
    public static readonly DeviceRoute Scan = MakeScan();

    /// <summary>The route of a name, or null.</summary>
    public static DeviceRoute? Find(string name) => name == Scan.Name ? Scan : null;

    /// <summary>Yaw and pitch in degrees of the view from a position toward a point.</summary>
    public static (float Yaw, float Pitch) LookAt(Vector3 from, Vector3 to)
    {
        var d = Vector3.Normalize(to - from);
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    private static DeviceRoute MakeScan()
    {
        var start = HallLayout.StartPosition;
        var sphere = new Vector3(-3, 1.0f, 0);
        var cubes = new Vector3(0, 1.05f, -1.5f);
        var pyramid = new Vector3(3, 1.05f, 0);
        var p1 = new Vector3(-3, 1.6f, -4.5f);
        var p2 = new Vector3(3, 1.6f, -4.5f);
        var p3 = new Vector3(-7, 1.6f, 0);
        var p4 = new Vector3(7, 1.6f, -1);
        (float T, Vector3 At, Vector3? Look)[] plan =
        {
            (0, start, null),
            (5, new(-1, 1.5f, 2.2f), sphere),
            (10, new(-1.8f, 1.5f, -1.2f), p1),
            (14, new(-2.5f, 1.5f, -2f), p1),
            (18, new(-4f, 1.5f, -1.5f), p3),
            (23, new(-4.5f, 1.5f, 1f), p3),
            (27, new(-1.5f, 1.5f, 0.5f), cubes),
            (31, new(1.5f, 1.5f, -0.5f), p2),
            (35, new(2.5f, 1.5f, -2f), p2),
            (39, new(4f, 1.5f, -1f), p4),
            (43, new(4.5f, 1.5f, 1.5f), pyramid),
            (47, new(4f, 1.5f, 1.5f), p4),
            (51, new(2f, 1.5f, 2.5f), cubes),
            (56, start, null),
            (60, start, null),
        };
        var keys = new List<DeviceRoute.Keyframe>();
        var previousYaw = HallLayout.StartYaw;
        foreach (var (t, at, look) in plan)
        {
            var (yaw, pitch) = look is { } target ? LookAt(at, target) : (HallLayout.StartYaw, HallLayout.StartPitch);
            // Turn the short way round from the previous key pose.
            while (yaw - previousYaw > 180) yaw -= 360;
            while (yaw - previousYaw < -180) yaw += 360;
            keys.Add(new DeviceRoute.Keyframe(t, at, yaw, pitch));
            previousYaw = yaw;
        }
        return new DeviceRoute("scan", keys);
    }
}
