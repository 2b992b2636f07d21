using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Features;

/// <summary>
/// Detects and describes the features of a grey image: FAST-9 corners on every level of a √2
/// pyramid (<see cref="ImagePyramid"/>), at most <see cref="MaxFeatures"/> in all, shared between the
/// levels as their areas are; on each level the strongest are taken a few per cell of a grid first,
/// so a textured patch does not take every place from the rest of the view; then each gets its
/// orientation and descriptor (<see cref="OrbDescriber"/>). A textured painting gives hundreds, a
/// plain wall few, a dark one none: the threshold is a contrast in grey levels. Not thread-safe;
/// one extractor per thread. Nothing is allocated once its buffers have grown.
/// </summary>
public sealed class FeatureExtractor
{
    /// <summary>Corners must lie this far inside every level (the orientation's disc and a pixel).</summary>
    public const int Border = OrbDescriber.Radius + 1;

    private readonly ImagePyramid pyramid;
    private readonly FastCorners fast = new();
    private readonly OrbDescriber describer = new();
    private FastCorners.Corner[] corners = new FastCorners.Corner[4096];
    private int[] order = new int[4096];
    private int[] perCell = new int[1024];
    private bool[] taken = new bool[4096];

    /// <summary>An extractor of at most <paramref name="maxFeatures"/> features on <paramref name="levels"/> levels with a FAST threshold in grey levels.</summary>
    public FeatureExtractor(int maxFeatures = 1000, int levels = 5, int threshold = 20)
    {
        if (maxFeatures < 1) throw new ArgumentOutOfRangeException(nameof(maxFeatures), "an extractor keeps at least one feature");
        MaxFeatures = maxFeatures;
        Threshold = threshold;
        pyramid = new ImagePyramid(levels);
    }

    /// <summary>Most features an image gives.</summary>
    public int MaxFeatures { get; }

    /// <summary>How much brighter or darker than a pixel nine of its circle must be for a corner, in grey levels.</summary>
    public int Threshold { get; set; }

    /// <summary>Number of pyramid levels.</summary>
    public int Levels => pyramid.Count;

    /// <summary>The pyramid of the last image (its smoothed levels are what the descriptors compared).</summary>
    public ImagePyramid Pyramid => pyramid;

    /// <summary>Finds and describes the features of an image into <paramref name="into"/> (emptied first).</summary>
    public void Extract(GreyImage image, FeatureSet into)
    {
        into.Clear();
        into.ImageSize = (image.Width, image.Height);
        pyramid.Build(image);
        double weightSum = 0, weight = 1;
        for (var l = 0; l < pyramid.Count; l++, weight /= 2) weightSum += weight;
        weight = 1;
        var left = MaxFeatures;
        for (var l = 0; l < pyramid.Count; l++, weight /= 2)
        {
            var quota = l == pyramid.Count - 1 ? left : (int)Math.Round(MaxFeatures * weight / weightSum);
            quota = Math.Min(quota, left);
            if (quota <= 0) break;
            left -= ExtractLevel(l, quota, into);
        }
    }

    /// <summary>
    /// Where within its pixel a corner lies: the peak of a parabola through the Harris response at
    /// the pixel and its four neighbours (each from the smoothed image's gradients over a 5 × 5
    /// window), across and down; within half a pixel, else none.
    /// </summary>
    public static (float Dx, float Dy) SubPixel(GreyImage smooth, int x, int y)
    {
        long c = Harris(smooth, x, y), l = Harris(smooth, x - 1, y), r = Harris(smooth, x + 1, y), u = Harris(smooth, x, y - 1), d = Harris(smooth, x, y + 1);
        return (Peak(l, c, r), Peak(u, c, d));
    }

    private static float Peak(long before, long at, long after)
    {
        var curvature = before - 2 * at + after;
        if (curvature >= 0) return 0;
        var offset = 0.5 * (before - after) / curvature;
        return (float)Math.Clamp(offset, -0.5, 0.5);
    }

    // The Harris response det − k trace² (k = 1/16) of the gradient products over a 5 × 5 window, in whole numbers.
    private static long Harris(GreyImage smooth, int x, int y)
    {
        var px = smooth.Buffer;
        var w = smooth.Width;
        long xx = 0, yy = 0, xy = 0;
        for (var v = -2; v <= 2; v++)
        {
            var row = (y + v) * w + x;
            for (var u = -2; u <= 2; u++)
            {
                var i = row + u;
                int gx = px[i + 1] - px[i - 1], gy = px[i + w] - px[i - w];
                xx += gx * gx;
                yy += gy * gy;
                xy += gx * gy;
            }
        }
        var trace = xx + yy;
        return xx * yy - xy * xy - (trace * trace >> 4);
    }

    private int ExtractLevel(int level, int quota, FeatureSet into)
    {
        var raw = pyramid.Level(level);
        var smooth = pyramid.Smoothed(level);
        var n = fast.Detect(raw, Threshold, Border, ref corners);
        if (n == 0) return 0;
        if (order.Length < n) (order, taken) = (new int[Math.Max(n, order.Length * 2)], new bool[Math.Max(n, order.Length * 2)]);
        // Strongest first; the index breaks ties, so the order is the same on every run.
        for (var i = 0; i < n; i++) order[i] = ((255 - corners[i].Score) << 23) | i;
        Array.Sort(order, 0, n);
        // About two corners a cell, on a grid fitted to the quota.
        int w = raw.Width, h = raw.Height;
        var cell = Math.Max(8, (int)Math.Sqrt((double)w * h * 2 / quota));
        int cols = (w + cell - 1) / cell, rows = (h + cell - 1) / cell;
        if (perCell.Length < cols * rows) perCell = new int[cols * rows];
        perCell.AsSpan(0, cols * rows).Clear();
        taken.AsSpan(0, n).Clear();
        var kept = 0;
        for (var k = 0; k < n && kept < quota; k++)
        {
            var i = order[k] & 0x7FFFFF;
            ref var count = ref perCell[corners[i].Y / cell * cols + corners[i].X / cell];
            if (count >= 2) continue;
            count++;
            taken[i] = true;
            kept++;
        }
        for (var k = 0; k < n && kept < quota; k++)
        {
            var i = order[k] & 0x7FFFFF;
            if (taken[i]) continue;
            taken[i] = true;
            kept++;
        }
        var scale = ImagePyramid.ScaleOf(level);
        // In the sorted order, so the set lists each level's strongest first.
        for (var k = 0; k < n; k++)
        {
            var i = order[k] & 0x7FFFFF;
            if (!taken[i]) continue;
            var c = corners[i];
            var angle = OrbDescriber.Orientation(smooth, c.X, c.Y);
            var descriptor = describer.Describe(smooth, c.X, c.Y, angle);
            var (dx, dy) = SubPixel(smooth, c.X, c.Y);
            var x0 = (float)((c.X + dx + 0.5) * scale - 0.5);
            var y0 = (float)((c.Y + dy + 0.5) * scale - 0.5);
            into.Add(new Keypoint(x0, y0, (byte)level, angle, (short)c.Score), descriptor);
        }
        return kept;
    }
}
