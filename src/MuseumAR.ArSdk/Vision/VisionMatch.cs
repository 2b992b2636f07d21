using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// What one localization against a map found: whether it holds, the camera's pose in the map's
/// frame (vision axes), the matches tried and the inliers, and the error it expects of itself —
/// the position's deviation (metres) and the heading's (degrees), from its fit.
/// </summary>
internal readonly record struct VisionMatch(bool Found, CameraPose CameraInMap, int Matches, int Inliers, double PositionSigma, double HeadingSigma)
{
    public static VisionMatch None(int matches) => new(false, CameraPose.Identity, matches, 0, double.PositiveInfinity, double.PositiveInfinity);

    /// <summary>The placement taking the session's frame onto the map's, for a camera tracked at <paramref name="cameraInSession"/> when the frame was taken.</summary>
    public Pose MapFromSession(CameraPose cameraInSession)
    {
        var rotation = (CameraInMap.Rotation * cameraInSession.Rotation.Conjugate).Normalized();
        var shift = CameraInMap.Position - rotation.Rotate(cameraInSession.Position);
        return new Pose(shift.ToVector3(), System.Numerics.Quaternion.Normalize(rotation.ToQuaternion()));
    }
}
