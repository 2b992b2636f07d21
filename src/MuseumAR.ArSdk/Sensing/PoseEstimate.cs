using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// What one localization attempt found: whether it holds (enough inliers, and enough of the matches),
/// the pose taking the session's frame onto the map's, the matches tried, the inliers, the
/// root-mean-square distance of the inliers from where the pose puts them, and the error the
/// attempt expects of itself — the standard deviation of the camera's position (metres) and of the
/// heading (degrees) — from the inliers' noise, their spread and the residual (its own, honest
/// measure: the truth is not known to it).
/// </summary>
internal readonly record struct PoseEstimate(bool Found, Pose MapFromSession, int Matches, int Inliers, float ResidualRms, float PositionSigma, float YawSigma)
{
    public static PoseEstimate None(int matches) => new(false, Pose.Identity, matches, 0, 0, float.PositiveInfinity, float.PositiveInfinity);
}
