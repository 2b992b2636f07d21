using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// What one localization attempt found: whether it holds (enough inliers, and enough of the matches),
/// the pose taking the session's frame onto the map's, the matches tried, the inliers, and the
/// root-mean-square distance of the inliers from where the pose puts them (the attempt's own,
/// honest measure of its error: the truth is not known to it).
/// </summary>
internal readonly record struct PoseEstimate(bool Found, Pose MapFromSession, int Matches, int Inliers, float ResidualRms)
{
    public static PoseEstimate None(int matches) => new(false, Pose.Identity, matches, 0, 0);
}
