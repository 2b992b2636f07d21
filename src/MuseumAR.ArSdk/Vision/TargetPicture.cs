using System.Numerics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// A target's picture made ready to be found in camera images: its features (corners and
/// descriptors, on every level of its pyramid) with where each lies on the target in metres —
/// x to the right and y down from the picture's centre, the target's own plane (z into the
/// picture). A camera image's features are matched against these (<see cref="TargetMatcher"/>).
/// </summary>
public sealed class TargetPicture
{
    private TargetPicture(string name, float width, float height, FeatureSet features, Vector2[] places)
    {
        Name = name;
        Width = width;
        Height = height;
        Features = features;
        Places = places;
    }

    /// <summary>The target's name.</summary>
    public string Name { get; }

    /// <summary>Width of the target in metres.</summary>
    public float Width { get; }

    /// <summary>Height of the target in metres.</summary>
    public float Height { get; }

    /// <summary>The picture's features.</summary>
    public FeatureSet Features { get; }

    /// <summary>Where each feature lies on the target: metres from its centre, x right, y down.</summary>
    public IReadOnlyList<Vector2> Places { get; }

    internal Vector2[] PlacesArray => Places as Vector2[] ?? Places.ToArray();

    /// <summary>
    /// Prepares a picture (rows from the bottom, as the engine's textures hold them) of a target of
    /// a physical size: grey, its features found on a picture of about <paramref name="side"/>
    /// pixels on its long side (the picture resized to it).
    /// </summary>
    public static TargetPicture From(string name, Texture2D picture, float width, float height, int side = 320, int maxFeatures = 500)
    {
        var w = width >= height ? side : Math.Max(32, (int)MathF.Round(side * width / height));
        var h = height >= width ? side : Math.Max(32, (int)MathF.Round(side * height / width));
        var grey = new GreyImage(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The picture's texel under this pixel's centre, nearest; rows turned top first.
                var tx = Math.Min(picture.Width - 1, (int)((x + 0.5) * picture.Width / w));
                var ty = Math.Min(picture.Height - 1, (int)((h - 1 - y + 0.5) * picture.Height / h));
                var c = picture.GetPixel(tx, ty);
                grey[x, y] = (byte)Math.Clamp((77 * Color.ToByte(c.R) + 150 * Color.ToByte(c.G) + 29 * Color.ToByte(c.B) + 128) >> 8, 0, 255);
            }
        return From(name, grey, width, height, maxFeatures);
    }

    /// <summary>Prepares a grey picture (rows from the top) of a target of a physical size.</summary>
    public static TargetPicture From(string name, GreyImage picture, float width, float height, int maxFeatures = 500)
    {
        var features = new FeatureSet(maxFeatures);
        new FeatureExtractor(maxFeatures, 5, 12).Extract(picture, features);
        var places = new Vector2[features.Count];
        var keys = features.Keypoints;
        for (var i = 0; i < places.Length; i++)
            places[i] = new Vector2(((keys[i].X + 0.5f) / picture.Width - 0.5f) * width, ((keys[i].Y + 0.5f) / picture.Height - 0.5f) * height);
        return new TargetPicture(name, width, height, features, places);
    }
}
