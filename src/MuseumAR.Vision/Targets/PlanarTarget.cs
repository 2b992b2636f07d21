using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Targets;

/// <summary>
/// A flat picture to find in camera images, learned from the picture itself: its features on
/// every level of the picture's pyramid, each placed on the target's plane in metres (x to the
/// picture's right, y up, the origin at its centre; the picture faces +z), and its size. Corners
/// the pyramid finds on several levels form one group (<see cref="Groups"/>), so matching does not
/// take one for a look-alike of the other.
/// </summary>
public sealed class PlanarTarget
{
    // Corners of different levels within this many pixels of the coarser level are one corner.
    private const double SameCornerPixels = 1.5;

    private readonly Vector2[] points;
    private readonly Descriptor[] descriptors;
    private readonly int[] groups;

    private PlanarTarget(string name, double width, double height, Vector2[] points, Descriptor[] descriptors, int[] groups)
    {
        Name = name;
        Width = width;
        Height = height;
        this.points = points;
        this.descriptors = descriptors;
        this.groups = groups;
    }

    /// <summary>The target's name.</summary>
    public string Name { get; }

    /// <summary>Width in metres.</summary>
    public double Width { get; }

    /// <summary>Height in metres.</summary>
    public double Height { get; }

    /// <summary>Number of features learned.</summary>
    public int Count => points.Length;

    /// <summary>Where each feature lies on the plane, metres from the centre (x right, y up).</summary>
    public ReadOnlySpan<Vector2> Points => points;

    /// <summary>The features' descriptors.</summary>
    public ReadOnlySpan<Descriptor> Descriptors => descriptors;

    /// <summary>Each feature's group: features of one corner found on several levels share one (numbered from 0).</summary>
    public ReadOnlySpan<int> Groups => groups;

    /// <summary>One corner of the target's rectangle on its plane, counter-clockwise from the bottom left (0 to 3).</summary>
    public Vector2 Corner(int i) => new((float)((i is 1 or 2 ? 0.5 : -0.5) * Width), (float)((i >= 2 ? 0.5 : -0.5) * Height));

    /// <summary>
    /// Learns a target from its picture (grey, rows from the top), which is <paramref name="width"/>
    /// × <paramref name="height"/> metres: the features <paramref name="extractor"/> finds in it.
    /// </summary>
    public static PlanarTarget Learn(string name, GreyImage picture, double width, double height, FeatureExtractor extractor)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"a target needs a size, got {width} × {height} m");
        var features = new FeatureSet(extractor.MaxFeatures);
        extractor.Extract(picture, features);
        var n = features.Count;
        var points = new Vector2[n];
        var descriptors = features.Descriptors.ToArray();
        var keys = features.Keypoints;
        for (var i = 0; i < n; i++)
            points[i] = new Vector2((float)(((keys[i].X + 0.5) / picture.Width - 0.5) * width), (float)((0.5 - (keys[i].Y + 0.5) / picture.Height) * height));
        return new PlanarTarget(name, width, height, points, descriptors, Group(keys));
    }

    // One group per corner: a feature joins the group of an earlier one of another level that lies
    // within a pixel and a half of the coarser level.
    private static int[] Group(ReadOnlySpan<Keypoint> keys)
    {
        var groups = new int[keys.Length];
        var next = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            groups[i] = -1;
            for (var j = 0; j < i && groups[i] < 0; j++)
            {
                if (keys[j].Level == keys[i].Level) continue;
                var reach = SameCornerPixels * ImagePyramid.ScaleOf(Math.Max(keys[i].Level, keys[j].Level));
                float dx = keys[i].X - keys[j].X, dy = keys[i].Y - keys[j].Y;
                if (dx * dx + dy * dy <= reach * reach) groups[i] = groups[j];
            }
            if (groups[i] < 0) groups[i] = next++;
        }
        return groups;
    }
}
