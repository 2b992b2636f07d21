using MuseumAR.Vision.Geometry;

namespace MuseumAR.ArSdk.Vision;

/// <summary>A target found in an image: the camera's pose in the target's frame (x right, y down, z into the picture; metres from its centre), the inliers of the fit among the matches tried, and the homography it was found by (null when followed from a known pose).</summary>
public sealed record TargetSighting(CameraPose CameraInTarget, int Inliers, int Matches, Homography? Homography);
