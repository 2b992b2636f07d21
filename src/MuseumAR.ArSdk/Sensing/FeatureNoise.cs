using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The measurement error of one feature seen by the camera: along the line of sight the distance is
/// off by a normal error whose deviation grows with the square of the distance (most of it the same
/// from nearby viewpoints, see <see cref="NoiseField"/>), and across it the direction is off by the
/// pixel noise over the focal length.
/// </summary>
internal readonly struct FeatureNoise
{
    private readonly DeviceSensing sensing;
    private readonly float angularSigma;

    /// <summary>Noise for a camera of a vertical field of view whose tangent of the half angle is <paramref name="tanHalfFov"/>.</summary>
    public FeatureNoise(DeviceSensing sensing, float tanHalfFov)
    {
        this.sensing = sensing;
        // Focal length in pixels = half the image height over the tangent of half the field of view.
        angularSigma = sensing.PixelNoise * tanHalfFov / (sensing.ImageHeightPixels / 2f);
    }

    /// <summary>Standard deviation in radians of the direction to a feature.</summary>
    public float AngularSigma => angularSigma;

    /// <summary>The expected error (metres, standard deviation of the position) of a feature at a distance.</summary>
    public float Sigma(float distance)
    {
        var along = sensing.DepthSigma(distance);
        var across = angularSigma * distance;
        return MathF.Sqrt(along * along + 2 * across * across);
    }

    /// <summary>A measurement of a point of the camera's frame, and its expected error.</summary>
    public Vector3 Measure(Vector3 cameraLocal, Random random, out float sigma) => Measure(cameraLocal, random, out sigma, out _, out _);

    /// <summary>A measurement of a point of the camera's frame, and its expected error in all, along the line of sight and across it (each axis); every error drawn afresh.</summary>
    public Vector3 Measure(Vector3 cameraLocal, Random random, out float sigma, out float along, out float across) =>
        Measure(cameraLocal, random, 0f, 0f, out sigma, out along, out across);

    /// <summary>
    /// A measurement whose distance error is <paramref name="correlation"/> (a share of its
    /// variance) the draw <paramref name="sameFromHere"/> (mean 0, deviation 1: the same from nearby
    /// viewpoints) and the rest drawn afresh; the direction's error is always fresh (the pixel's
    /// noise). The expected errors are those of the whole.
    /// </summary>
    public Vector3 Measure(Vector3 cameraLocal, Random random, float sameFromHere, float correlation, out float sigma, out float along, out float across)
    {
        var distance = cameraLocal.Length();
        along = sensing.DepthSigma(distance);
        across = angularSigma * distance;
        sigma = Sigma(distance);
        if (distance <= 1e-6f) return cameraLocal;
        var ray = cameraLocal / distance;
        // Two directions across the line of sight.
        var side = Vector3.Normalize(MathF.Abs(ray.Y) < 0.9f ? Vector3.Cross(ray, Vector3.UnitY) : Vector3.Cross(ray, Vector3.UnitX));
        var up = Vector3.Cross(side, ray);
        var seen = Vector3.Normalize(ray + side * (angularSigma * Gaussian.Next(random)) + up * (angularSigma * Gaussian.Next(random)));
        var draw = MathF.Sqrt(correlation) * sameFromHere + MathF.Sqrt(1 - correlation) * Gaussian.Next(random);
        var measured = distance + along * draw;
        return seen * MathF.Max(0.01f, measured);
    }
}
