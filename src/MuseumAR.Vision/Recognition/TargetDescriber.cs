using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// Describes the picture of an image target for recognition: the picture is brought down to at most
/// <see cref="LongSide"/> pixels on its long side (halved while that stays above it, then resampled
/// once, so a large photograph is averaged rather than sampled), then its features are found on a
/// pyramid deep enough to match the picture seen from far across a room. A plain or blurred picture
/// gives few, and a target needs <see cref="MinFeatures"/> to be told apart from the rest. Not
/// thread-safe; one describer per thread.
/// </summary>
public sealed class TargetDescriber
{
    /// <summary>The longest side a picture is described at, in pixels.</summary>
    public const int LongSide = 640;

    /// <summary>The fewest features a target may have.</summary>
    public const int MinFeatures = 30;

    private readonly FeatureExtractor extractor = new(maxFeatures: 500, levels: 7, threshold: 12);
    private readonly FeatureSet features = new(512);
    private readonly GreyImage halved = new(1, 1);
    private readonly GreyImage spare = new(1, 1);
    private readonly GreyImage scaled = new(1, 1);
    private int[] columns = new int[LongSide + 1];
    private int[] weights = new int[LongSide + 1];

    /// <summary>The features of a picture (grey, rows from the top).</summary>
    public TargetFeatures Describe(GreyImage picture)
    {
        var image = Fit(picture);
        extractor.Extract(image, features);
        var points = new Vector2[features.Count];
        var descriptors = features.Descriptors.ToArray();
        var keypoints = features.Keypoints;
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(keypoints[i].X, keypoints[i].Y);
        return new TargetFeatures(image.Width, image.Height, points, descriptors);
    }

    private GreyImage Fit(GreyImage picture)
    {
        var image = picture;
        // Halving averages 2 × 2 blocks: repeated while the result stays at least the long side, it
        // leaves at most a factor of two to the bilinear resampling, which then skips no pixel.
        while (Math.Max(image.Width, image.Height) >= 2 * LongSide)
        {
            var into = ReferenceEquals(image, halved) ? spare : halved;
            Resampling.Halve(image, into);
            image = into;
        }
        var side = Math.Max(image.Width, image.Height);
        if (side <= LongSide) return image;
        var factor = (double)LongSide / side;
        if (columns.Length < image.Width) (columns, weights) = (new int[image.Width], new int[image.Width]);
        Resampling.Scale(image, scaled, factor, columns, weights);
        return scaled;
    }
}
