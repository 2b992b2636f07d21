namespace MuseumAR.Vision.Features;

/// <summary>
/// A corner found in an image: where (level-0 pixels, x right, y down), at which pyramid level,
/// how strong (its corner score), and its orientation (one of <see cref="OrbDescriber.AngleBins"/>
/// turns of the image plane, from the patch's intensity centroid).
/// </summary>
public readonly record struct Keypoint(float X, float Y, byte Level, byte Angle, short Score)
{
    /// <summary>The orientation in radians.</summary>
    public double AngleRadians => Angle * (2 * Math.PI / OrbDescriber.AngleBins);
}
