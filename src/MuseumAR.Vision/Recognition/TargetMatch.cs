using System.Numerics;
using MuseumAR.Vision.Geometry;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// A target recognised in a camera frame: its number in the index, the homography that takes the
/// picture's own coordinates (0..1 across and down, (0, 0) its top-left corner) to the frame's
/// pixels (measured from the frame's top-left edge, as a camera model measures them: a pixel's
/// centre is half a pixel in), where the picture's corners land (top-left, top-right, bottom-right, bottom-left), the
/// correspondences that agree with it and all those it was fitted to.
/// </summary>
public readonly record struct TargetMatch(int Target, Homography PictureToFrame, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, int Inliers, int Matches);
