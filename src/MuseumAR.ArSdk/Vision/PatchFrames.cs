using MuseumAR.Vision.Images;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// The smoothed pictures corners are followed in: this frame's and the last frame's, each at full
/// resolution and at a quarter of it (pyramid levels 0 and <see cref="CoarseLevel"/>). The last
/// frame's are copies, made when the frame is done.
/// </summary>
internal sealed class PatchFrames
{
    /// <summary>The pyramid level the coarse pictures come from.</summary>
    public const int CoarseLevel = 4;

    public GreyImage FineBefore { get; } = new(1, 1);

    public GreyImage CoarseBefore { get; } = new(1, 1);

    public GreyImage Fine { get; private set; } = new(1, 1);

    public GreyImage Coarse { get; private set; } = new(1, 1);

    /// <summary>Level-0 pixels a coarse pixel spans.</summary>
    public double CoarseScale { get; private set; } = ImagePyramid.ScaleOf(CoarseLevel);

    /// <summary>True once there is a last frame to follow from.</summary>
    public bool HasBefore { get; private set; }

    /// <summary>This frame's pictures, from the pyramid the features were found in.</summary>
    public void Take(ImagePyramid pyramid)
    {
        var coarse = Math.Min(CoarseLevel, pyramid.Count - 1);
        (Fine, Coarse, CoarseScale) = (pyramid.Smoothed(0), pyramid.Smoothed(coarse), ImagePyramid.ScaleOf(coarse));
    }

    /// <summary>Keeps this frame's pictures as the last frame's.</summary>
    public void Keep()
    {
        FineBefore.CopyFrom(Fine.Pixels, Fine.Width, Fine.Height);
        CoarseBefore.CopyFrom(Coarse.Pixels, Coarse.Width, Coarse.Height);
        HasBefore = true;
    }
}
