using System.Numerics;

namespace MuseumAR.ArSdk.Device;

/// <summary>A timed path of the device through the hall: poses at key times, moved between in straight lines.</summary>
public sealed class DeviceRoute
{
    private readonly Keyframe[] keys;

    /// <summary>Makes a route from key poses (time in seconds from the start, ascending; the first at 0).</summary>
    public DeviceRoute(string name, IReadOnlyList<Keyframe> keyframes)
    {
        if (keyframes.Count == 0 || keyframes[0].Time != 0) throw new ArgumentException($"route '{name}' must start with a key pose at time 0");
        for (var i = 1; i < keyframes.Count; i++)
            if (keyframes[i].Time <= keyframes[i - 1].Time) throw new ArgumentException($"route '{name}': key pose {i} is not later than the one before it");
        Name = name;
        keys = keyframes.ToArray();
    }

    /// <summary>The route's name, as scripts call it.</summary>
    public string Name { get; }

    /// <summary>Length of the route in seconds.</summary>
    public float Duration => keys[^1].Time;

    /// <summary>The key poses.</summary>
    public IReadOnlyList<Keyframe> Keyframes => keys;

    /// <summary>The pose at a time (clamped to the route).</summary>
    public (Vector3 Position, float Yaw, float Pitch) Sample(float time)
    {
        if (time <= 0) return (keys[0].Position, keys[0].Yaw, keys[0].Pitch);
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            var f = (time - a.Time) / (b.Time - a.Time);
            return (Vector3.Lerp(a.Position, b.Position, f), a.Yaw + (b.Yaw - a.Yaw) * f, a.Pitch + (b.Pitch - a.Pitch) * f);
        }
        var last = keys[^1];
        return (last.Position, last.Yaw, last.Pitch);
    }

    /// <summary>One key pose of a route; yaw and pitch in degrees, yaw unwrapped (it may pass 180).</summary>
    public readonly record struct Keyframe(float Time, Vector3 Position, float Yaw, float Pitch);
}
