using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Vision;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Targets;

/// <summary>
/// Between the SDK's camera and the vision library's, for the target trackers: the camera model
/// with pixel centres at whole numbers, and the camera's tilt (poses go between the two axes by
/// <see cref="VisionAxes"/>).
/// </summary>
internal static class VisionCamera
{
    private static readonly Quat HalfTurnAboutX = new(0, 1, 0, 0);

    /// <summary>The pinhole model of a camera image (its parameters count pixels from the image's corner).</summary>
    public static PinholeCamera Of(CameraParameters p) =>
        new(p.FocalLength.X, p.FocalLength.Y, p.PrincipalPoint.X - 0.5, p.PrincipalPoint.Y - 0.5, p.Width, p.Height);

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
