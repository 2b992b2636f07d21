using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// Between the engine's camera axes (x right, y up, looking along −Z) and the vision ones (x right,
/// y down, looking along +Z): a half turn about x.
/// </summary>
internal static class VisionAxes
{
    private static readonly Quat HalfTurnAboutX = new(0, 1, 0, 0);

    /// <summary>An engine camera pose as a vision camera pose (same frame, same place).</summary>
    public static CameraPose ToVision(Pose pose) => new((Quat.From(pose.Rotation) * HalfTurnAboutX).Normalized(), Vec3.From(pose.Position));

    /// <summary>A vision camera pose as an engine camera pose.</summary>
    public static Pose ToEngine(CameraPose pose) => new(pose.Position.ToVector3(), System.Numerics.Quaternion.Normalize((pose.Rotation * HalfTurnAboutX).ToQuaternion()));
}
