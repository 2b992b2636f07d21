using MuseumAR.Vision.Geometry;

namespace MuseumAR.Vision.Targets;

/// <summary>
/// What a frame shows of one wanted instance of a planar target: whether it was seen, the
/// homography of its plane (metres) onto the image, the camera's pose in the target's frame (x to
/// the picture's right, y up, z out of it toward the viewer) and the matches the pose explains.
/// </summary>
public readonly record struct PlanarSighting(bool Seen, Homography Homography, CameraPose Camera, int Inliers);
