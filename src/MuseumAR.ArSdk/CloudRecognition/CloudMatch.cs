using System.Numerics;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// A map service's answer to a camera frame: the target it shows, where the picture's corners lie in
/// the frame (pixels from its top-left corner, y down: top-left, top-right, bottom-right,
/// bottom-left), the homography from the picture's own 0..1 coordinates to the frame's pixels (row
/// by row, its last entry 1) and how many matched corners agree with it.
/// </summary>
public sealed record CloudMatch(CloudTarget Target, Vector2[] Corners, double[] Homography, int Inliers);
