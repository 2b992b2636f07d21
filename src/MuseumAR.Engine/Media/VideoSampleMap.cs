namespace MuseumAR.Engine.Media;

/// <summary>For one mode and pair of sizes, the frame's column under each target column and its row under each target row (-1 where the frame does not reach).</summary>
internal sealed class VideoSampleMap
{
    private readonly VideoAspectMode mode;
    private readonly int sourceWidth, sourceHeight;

    internal VideoSampleMap(VideoAspectMode mode, int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        this.mode = mode;
        this.sourceWidth = sourceWidth;
        this.sourceHeight = sourceHeight;
        var placed = VideoAspect.Place(mode, sourceWidth, sourceHeight, targetWidth, targetHeight);
        Columns = Lookup(targetWidth, placed.X, placed.Width, sourceWidth);
        Rows = Lookup(targetHeight, placed.Y, placed.Height, sourceHeight);
    }

    internal int[] Columns { get; }

    internal int[] Rows { get; }

    internal bool Fits(VideoAspectMode m, int sw, int sh, int tw, int th) =>
        m == mode && sw == sourceWidth && sh == sourceHeight && tw == Columns.Length && th == Rows.Length;

    // The source index under the centre of each target pixel along one axis, or -1 outside the frame.
    private static int[] Lookup(int targetLength, float start, float length, int sourceLength)
    {
        var lookup = new int[targetLength];
        for (var i = 0; i < targetLength; i++)
        {
            var at = (i + 0.5f - start) / length;
            lookup[i] = at < 0 || at >= 1 ? -1 : Math.Min(sourceLength - 1, (int)(at * sourceLength));
        }
        return lookup;
    }
}
