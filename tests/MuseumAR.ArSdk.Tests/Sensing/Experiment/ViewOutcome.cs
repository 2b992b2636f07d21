namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// What one view gave: whether it localized within the window, how long it took from the session's
/// start, how far the camera pose the session reported in that frame was from the truth (metres,
/// degrees), how far the prop it watches stood from where it was placed in another session (at the
/// frame after, and half a second later), and (device sensing) how many of the map's features the
/// camera found in its last frame, how many of them its descriptors matched and how many of those
/// the pose held.
/// </summary>
public sealed record ViewOutcome(ExperimentView View, bool Localized, float Seconds, float PositionError, float RotationError, float PropError, float PropErrorLater, int FeaturesOfTheMap, int Matches, int Inliers);
