using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// What a localization attempt matches with beside the features and the map: where the camera
/// truly stands and how the map's frame lies in the hall (for the simulation of which descriptors
/// still match from here, which the device never sees), and, when the device already knows where
/// it is on the map (the map it holds, the map it builds), that guess — the pose taking the
/// session's frame onto the map's and its deviation in metres — so each feature is matched only
/// among the map's points near where the guess puts it, as a tracker searches by projection.
/// </summary>
internal readonly record struct MatchContext(Vector3 CameraHall, Quaternion MapToHall, Pose? Guide = null, float GuideSigma = 0)
{
    /// <summary>Metres added to a guided search's radius, beside three deviations of the guess and of the feature.</summary>
    public const float SearchMargin = 0.05f;
}
