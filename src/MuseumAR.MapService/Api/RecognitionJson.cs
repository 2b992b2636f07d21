using System.Numerics;
using MuseumAR.MapService.Storage;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.MapService.Api;

/// <summary>
/// What a recognition found: the target; where the picture's corners lie in the frame (pixels, x
/// right and y down from the frame's top-left corner: the picture's top-left, top-right,
/// bottom-right and bottom-left); the homography from the picture's own coordinates (0..1 across
/// and down from its top-left corner) to the frame's pixels, row by row with its last entry 1; the
/// matched corners that agree with it and all those tried; the corners found in the frame.
/// </summary>
public sealed record RecognitionJson(TargetJson Target, RecognitionJson.Point[] Corners, double[] Homography, int Inliers, int Matches, int FrameFeatures)
{
    /// <summary>A point of the frame, in pixels.</summary>
    public sealed record Point(double X, double Y);

    /// <summary>The answer for a match of a target.</summary>
    public static RecognitionJson From(TargetRecord target, TargetMatch m, int frameFeatures)
    {
        var h = m.PictureToFrame.Matrix;
        static Point P(Vector2 v) => new(Math.Round(v.X, 2), Math.Round(v.Y, 2));
        return new RecognitionJson(TargetJson.From(target), [P(m.TopLeft), P(m.TopRight), P(m.BottomRight), P(m.BottomLeft)],
            [h.M11, h.M12, h.M13, h.M21, h.M22, h.M23, h.M31, h.M32, h.M33], m.Inliers, m.Matches, frameFeatures);
    }
}
