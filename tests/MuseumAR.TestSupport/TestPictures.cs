using MuseumAR.Engine.Rendering;

namespace MuseumAR.TestSupport;

/// <summary>
/// Pictures for recognition tests, in 8-bit grey (rows from the top): made-up paintings, each its
/// own (random strokes and patches over soft blobs, from a seed), and camera frames of one hanging
/// on a plain wall as a phone held upright sees it — from a distance, at an angle, in less light.
/// </summary>
public static class TestPictures
{
    /// <summary>The camera of the frames: 480 × 640 pixels, the focal length of a 60° vertical view.</summary>
    public const int FrameWidth = 480, FrameHeight = 640;

    /// <summary>Focal length of the frames' camera, in pixels.</summary>
    public const double Focal = 554.2562584220407;

    /// <summary>A painting of <paramref name="width"/> × <paramref name="height"/> pixels, the same for the same seed.</summary>
    public static byte[] Painting(int width, int height, int seed)
    {
        var random = new Random(seed);
        var px = new byte[width * height];
        // Soft blobs: the ground's light and dark.
        var blobs = Enumerable.Range(0, 6).Select(_ => (X: random.NextDouble() * width, Y: random.NextDouble() * height, R: (0.2 + random.NextDouble() * 0.4) * Math.Max(width, height), A: random.NextDouble() * 120 - 60)).ToArray();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var v = 128.0;
                foreach (var b in blobs) v += b.A * Math.Exp(-((x - b.X) * (x - b.X) + (y - b.Y) * (y - b.Y)) / (b.R * b.R));
                px[y * width + x] = (byte)Math.Clamp(v, 0, 255);
            }
        var side = Math.Max(width, height);
        // Patches: tilted rectangles of one grey each, with a shade across them.
        for (var i = 0; i < 70; i++)
        {
            double cx = random.NextDouble() * width, cy = random.NextDouble() * height;
            double hw = side * (0.01 + random.NextDouble() * 0.06), hh = side * (0.01 + random.NextDouble() * 0.06);
            double turn = random.NextDouble() * Math.PI, cos = Math.Cos(turn), sin = Math.Sin(turn);
            double grey = random.Next(10, 246), shade = random.NextDouble() * 2 - 1;
            var reach = (int)Math.Ceiling(Math.Sqrt(hw * hw + hh * hh));
            for (var y = Math.Max(0, (int)cy - reach); y < Math.Min(height, (int)cy + reach); y++)
                for (var x = Math.Max(0, (int)cx - reach); x < Math.Min(width, (int)cx + reach); x++)
                {
                    double u = (x - cx) * cos + (y - cy) * sin, v = -(x - cx) * sin + (y - cy) * cos;
                    if (Math.Abs(u) <= hw && Math.Abs(v) <= hh) px[y * width + x] = (byte)Math.Clamp(grey + shade * u, 0, 255);
                }
        }
        // Strokes: short thick lines, light or dark.
        for (var i = 0; i < 50; i++)
        {
            double x0 = random.NextDouble() * width, y0 = random.NextDouble() * height, turn = random.NextDouble() * 2 * Math.PI;
            double length = side * (0.03 + random.NextDouble() * 0.1), thick = Math.Max(1.5, side * 0.006);
            var grey = (byte)(random.Next(2) == 0 ? random.Next(0, 50) : random.Next(205, 256));
            for (var t = 0.0; t < length; t += 0.5)
            {
                double px0 = x0 + Math.Cos(turn) * t, py0 = y0 + Math.Sin(turn) * t;
                for (var dy = -thick; dy <= thick; dy += 1)
                    for (var dx = -thick; dx <= thick; dx += 1)
                    {
                        int x = (int)(px0 + dx), y = (int)(py0 + dy);
                        if (x >= 0 && y >= 0 && x < width && y < height && dx * dx + dy * dy <= thick * thick) px[y * width + x] = grey;
                    }
            }
        }
        return px;
    }

    /// <summary>The PNG file of grey pixels.</summary>
    public static byte[] Png(byte[] grey, int width, int height) => PngEncoder.EncodeGrey(grey, width, height);

    /// <summary>
    /// The frame a camera takes of a painting <paramref name="metresWide"/> wide hanging on a plain
    /// wall (grey 150 with a faint grain), from <paramref name="distance"/> metres in front of its
    /// centre, turned <paramref name="angleDegrees"/> round it (the camera looks at the centre), the
    /// painting lit by <paramref name="light"/> (1: fully; the wall stays lit).
    /// </summary>
    public static byte[] Frame(byte[] picture, int width, int height, double metresWide, double distance, double angleDegrees = 0, double light = 1)
    {
        var metresHigh = metresWide * height / width;
        var a = angleDegrees * Math.PI / 180;
        // The camera at (d sin a, 0, d cos a) in the picture's frame (x right, y up, z out of the wall), looking at the origin.
        double cx = distance * Math.Sin(a), cz = distance * Math.Cos(a);
        var frame = new byte[FrameWidth * FrameHeight];
        var grain = new Random(7);
        for (var y = 0; y < FrameHeight; y++)
            for (var x = 0; x < FrameWidth; x++)
            {
                // The ray in the camera's own axes (x right, y up, forward −z), turned by the yaw toward the picture.
                double rx = (x + 0.5 - FrameWidth / 2.0) / Focal, ry = -(y + 0.5 - FrameHeight / 2.0) / Focal, rz = -1;
                double wx = rx * Math.Cos(a) + rz * Math.Sin(a), wy = ry, wz = -rx * Math.Sin(a) + rz * Math.Cos(a);
                var wall = (byte)(150 + grain.Next(-2, 3));
                if (wz >= 0) { frame[y * FrameWidth + x] = wall; continue; }
                var t = -cz / wz;
                double px = cx + t * wx, py = t * wy;
                double u = (px / metresWide + 0.5) * width - 0.5, v = (0.5 - py / metresHigh) * height - 0.5;
                if (u < 0 || v < 0 || u >= width - 1 || v >= height - 1) { frame[y * FrameWidth + x] = wall; continue; }
                int iu = (int)u, iv = (int)v;
                double fu = u - iu, fv = v - iv;
                var s = picture[iv * width + iu] * (1 - fu) * (1 - fv) + picture[iv * width + iu + 1] * fu * (1 - fv)
                    + picture[(iv + 1) * width + iu] * (1 - fu) * fv + picture[(iv + 1) * width + iu + 1] * fu * fv;
                frame[y * FrameWidth + x] = (byte)Math.Clamp(Math.Round(s * light), 0, 255);
            }
        return frame;
    }
}
