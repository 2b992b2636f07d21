using MuseumAR.Engine.Rendering;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>Learning planar targets from pictures: a hall painting's picture, or a patch of a grey camera image.</summary>
internal static class TargetPictures
{
    /// <summary>A picture (rows from the bottom, as the engine's textures) as 8-bit grey, rows from the top, by the camera image's weights.</summary>
    public static GreyImage Grey(Texture2D picture)
    {
        var image = new GreyImage(picture.Width, picture.Height);
        var data = picture.Data;
        var step = picture.BytesPerPixel;
        for (var y = 0; y < picture.Height; y++)
        {
            var row = image.Row(y);
            var from = (picture.Height - 1 - y) * picture.Width * step;
            for (var x = 0; x < picture.Width; x++, from += step)
                row[x] = (byte)((data[from] * 77 + data[from + 1] * 150 + data[from + 2] * 29 + 128) >> 8);
        }
        return image;
    }

    /// <summary>The pixels of a rectangle of a grey image (rows from the top), clipped to the image.</summary>
    public static GreyImage Patch(ReadOnlySpan<byte> grey, int width, int height, int x, int y, int w, int h)
    {
        var x0 = Math.Clamp(x, 0, width - 1);
        var y0 = Math.Clamp(y, 0, height - 1);
        var x1 = Math.Clamp(x + w, x0 + 1, width);
        var y1 = Math.Clamp(y + h, y0 + 1, height);
        var patch = new GreyImage(x1 - x0, y1 - y0);
        for (var r = y0; r < y1; r++) grey.Slice(r * width + x0, x1 - x0).CopyTo(patch.Row(r - y0));
        return patch;
    }

    /// <summary>An extractor for learning pictures, as the frames' but keeping fewer features (a picture is a part of a view).</summary>
    public static FeatureExtractor Extractor() => new(500, Targets.SessionTargets.PyramidLevels, Targets.SessionTargets.CornerThreshold);

    /// <summary>Learns a target from a grey picture that is <paramref name="width"/> × <paramref name="height"/> metres.</summary>
    public static PlanarTarget Learn(string name, GreyImage picture, float width, float height) => PlanarTarget.Learn(name, picture, width, height, Extractor());
}
