namespace MuseumAR.Vision.Images;

/// <summary>
/// An image at scales a factor of √2 apart, each level also smoothed (for descriptors): level 1 is
/// level 0 resampled by 1/√2, and every later level halves the one two below it, so only one level
/// is resampled and the rest are cheap 2 × 2 means. A pixel centre (x, y) of a level of scale s
/// lies at ((x + 0.5) s − 0.5, (y + 0.5) s − 0.5) in level 0. Buffers are kept from frame to frame.
/// </summary>
public sealed class ImagePyramid
{
    /// <summary>The factor between neighbouring levels.</summary>
    public static readonly double Step = Math.Sqrt(2);

    private readonly GreyImage[] levels;
    private readonly GreyImage[] smoothed;
    private readonly GreyImage scratch = new(1, 1);
    private ushort[] sums = Array.Empty<ushort>();
    private int[] columns = Array.Empty<int>();
    private int[] weights = Array.Empty<int>();

    /// <summary>A pyramid of this many levels (1 to 8).</summary>
    public ImagePyramid(int levelCount)
    {
        if (levelCount is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(levelCount), $"a pyramid has 1 to 8 levels, got {levelCount}");
        levels = new GreyImage[levelCount];
        smoothed = new GreyImage[levelCount];
        for (var i = 0; i < levelCount; i++) (levels[i], smoothed[i]) = (new GreyImage(1, 1), new GreyImage(1, 1));
    }

    /// <summary>Number of levels.</summary>
    public int Count => levels.Length;

    /// <summary>A level as the camera saw it.</summary>
    public GreyImage Level(int i) => levels[i];

    /// <summary>A level smoothed by a Gaussian of one pixel.</summary>
    public GreyImage Smoothed(int i) => smoothed[i];

    /// <summary>The scale of a level: its pixels are this many level-0 pixels wide.</summary>
    public static double ScaleOf(int level)
    {
        // Two steps are a halving exactly.
        double halvings = 1 << (level / 2);
        return level % 2 == 0 ? halvings : halvings * Step;
    }

    /// <summary>Builds every level from an image.</summary>
    public void Build(GreyImage image)
    {
        levels[0].CopyFrom(image.Pixels, image.Width, image.Height);
        if (sums.Length < image.Width * image.Height) sums = new ushort[image.Width * image.Height];
        if (columns.Length < image.Width) (columns, weights) = (new int[image.Width], new int[image.Width]);
        for (var i = 1; i < levels.Length; i++)
        {
            if (i == 1) Resampling.Scale(levels[0], levels[1], 1 / Step, columns, weights);
            else Resampling.Halve(levels[i - 2], levels[i]);
        }
        for (var i = 0; i < levels.Length; i++)
        {
            Resampling.Smooth(levels[i], scratch, sums);
            Resampling.Smooth(scratch, smoothed[i], sums);
        }
    }
}
