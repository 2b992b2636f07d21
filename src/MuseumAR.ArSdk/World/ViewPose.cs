using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>Where a visitor stands and looks: position in the hall's frame, yaw (0 looks toward −Z, positive turns left) and pitch (positive looks up), in degrees.</summary>
public readonly record struct ViewPose(Vector3 Position, float Yaw, float Pitch)
{
    /// <summary>Yaw and pitch of a view direction (any length).</summary>
    public static (float Yaw, float Pitch) AnglesOf(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return (yaw, pitch);
    }
}
