using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.TargetTracking;

/// <summary>
/// Between the SDK's camera and the vision library's: the camera model with pixel centres at whole
/// numbers, and the axes — the engine's camera looks along its −Z with y up, the vision camera
/// along +z with y down: a half turn about x.
/// </summary>
internal static class VisionCamera
{
    private static readonly Quat HalfTurnAboutX = new(0, 1, 0, 0);

    /// <summary>The pinhole model of a camera image (its parameters count pixels from the image's corner).</summary>
    public static PinholeCamera Of(CameraParameters p) =>
        new(p.FocalLength.X, p.FocalLength.Y, p.PrincipalPoint.X - 0.5, p.PrincipalPoint.Y - 0.5, p.Width, p.Height);

    /// <summary>An engine camera's pose in a frame, as the vision camera's pose there.</summary>
    public static CameraPose ToVision(Pose pose) => new((Quat.From(pose.Rotation) * HalfTurnAboutX).Normalized(), Vec3.From(pose.Position));

    /// <summary>A vision camera's pose in a frame, as the engine camera's pose there.</summary>
    public static Pose ToEngine(CameraPose pose) => new(pose.Position.ToVector3(), Quaternion.Normalize((pose.Rotation * HalfTurnAboutX).ToQuaternion()));

    /// <summary>
    /// The vision camera's rotation with its heading taken out, for a camera at an engine rotation
    /// in a gravity-aligned frame: a turn about +Y times it gives the rotation, and it looks along
    /// the frame's −Z when the camera looks level.
    /// </summary>
    public static Quat Tilt(Quaternion engineRotation)
    {
        var vision = (Quat.From(engineRotation) * HalfTurnAboutX).Normalized();
        var forward = vision.Rotate(new Vec3(0, 0, 1));
        // Looking straight up or down the heading comes from the camera's up instead.
        var along = forward.X * forward.X + forward.Z * forward.Z > 1e-8 ? forward : vision.Rotate(new Vec3(0, -1, 0)) * Math.Sign(-forward.Y);
        var heading = ExactAngles.Atan2(-along.X, -along.Z);
        var (s, c) = ExactAngles.SinCos(-heading / 2);
        return (new Quat(c, 0, s, 0) * vision).Normalized();
    }
}
