using System.Numerics;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests;

/// <summary>Small images made in code for the vision tests: a textured "painting", a plain wall, a periodic pattern, and warps of them.</summary>
public static class SyntheticImages
{
    /// <summary>Overlapping rectangles and discs, each shaded from one grey to another across it, on a mid-grey ground: corners everywhere, hardly two alike.</summary>
    public static GreyImage Painting(int width, int height, int seed, int shapes = 120)
    {
        var image = new GreyImage(width, height);
        var px = image.Pixels;
        px.Fill(128);
        var rng = new Rng((ulong)seed * 7919 + 17);
        for (var s = 0; s < shapes; s++)
        {
            var grey = 20 + rng.Next(216);
            // A shade across the shape, so its corners differ from those of its look-alikes.
            var gx = (rng.NextDouble() - 0.5) * 3;
            var gy = (rng.NextDouble() - 0.5) * 3;
            var cx = rng.Next(width);
            var cy = rng.Next(height);
            var rx = 4 + rng.Next(Math.Max(5, width / 8));
            var ry = 4 + rng.Next(Math.Max(5, height / 8));
            var disc = rng.Next(2) == 0;
            for (var y = Math.Max(0, cy - ry); y < Math.Min(height, cy + ry); y++)
                for (var x = Math.Max(0, cx - rx); x < Math.Min(width, cx + rx); x++)
                {
                    if (disc)
                    {
                        double dx = (x - cx) / (double)rx, dy = (y - cy) / (double)ry;
                        if (dx * dx + dy * dy > 1) continue;
                    }
                    px[y * width + x] = (byte)Math.Clamp(grey + gx * (x - cx) + gy * (y - cy), 0, 255);
                }
        }
        return image;
    }

    /// <summary>A plain surface: one grey with a faint texture of ±<paramref name="ripple"/> levels.</summary>
    public static GreyImage Plain(int width, int height, byte grey, int ripple, int seed)
    {
        var image = new GreyImage(width, height);
        var rng = new Rng((ulong)seed);
        var px = image.Pixels;
        for (var i = 0; i < px.Length; i++) px[i] = (byte)Math.Clamp(grey + (ripple == 0 ? 0 : rng.Next(2 * ripple + 1) - ripple), 0, 255);
        return image;
    }

    /// <summary>A tile of <paramref name="period"/> pixels (a few shapes) repeated over the image: every corner has look-alikes.</summary>
    public static GreyImage Periodic(int width, int height, int period, int seed)
    {
        var tile = Painting(period, period, seed, shapes: 6);
        var image = new GreyImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) image[x, y] = tile[x % period, y % period];
        return image;
    }

    /// <summary>An image darkened to a share of its brightness.</summary>
    public static GreyImage Darkened(GreyImage image, double share)
    {
        var dark = GreyImage.From(image.Pixels, image.Width, image.Height);
        var px = dark.Pixels;
        for (var i = 0; i < px.Length; i++) px[i] = (byte)Math.Round(px[i] * share);
        return dark;
    }

    /// <summary>
    /// The image seen through a homography: each output pixel takes the bilinear sample of the source
    /// where <paramref name="outputToSource"/> maps it (outside the source: the ground grey).
    /// </summary>
    public static GreyImage Warp(GreyImage source, Homography outputToSource, int width, int height, byte ground = 128)
    {
        var image = new GreyImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                if (!outputToSource.TryMap(new Vector2(x, y), out var s) || s.X < 0 || s.Y < 0 || s.X >= source.Width - 1 || s.Y >= source.Height - 1)
                {
                    image[x, y] = ground;
                    continue;
                }
                int ix = (int)s.X, iy = (int)s.Y;
                float fx = s.X - ix, fy = s.Y - iy;
                var v = source[ix, iy] * (1 - fx) * (1 - fy) + source[ix + 1, iy] * fx * (1 - fy) + source[ix, iy + 1] * (1 - fx) * fy + source[ix + 1, iy + 1] * fx * fy;
                image[x, y] = (byte)Math.Round(v);
            }
        return image;
    }

    /// <summary>The homography of a turn by <paramref name="degrees"/> and a scale about the centre of an image of a size (output to source).</summary>
    public static Homography TurnAndScale(int width, int height, double degrees, double scale)
    {
        var (sin, cos) = ExactAngles.SinCos(degrees * Math.PI / 180);
        double cx = width / 2.0, cy = height / 2.0;
        // source = centre + R(−θ) (out − centre) / scale
        double a = cos / scale, b = sin / scale;
        return new Homography(new Mat3(a, b, cx - a * cx - b * cy, -b, a, cy + b * cx - a * cy, 0, 0, 1));
    }
}
