using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Tests.Recognition;

/// <summary>Camera frames (480 × 640, a 60° vertical view) of a picture hanging on a plain wall, from a distance and an angle, in some light.</summary>
public static class TargetViews
{
    public const int Width = 480, Height = 640;
    public const double Focal = 554.2562584220407;

    /// <summary>
    /// The frame of <paramref name="picture"/>, <paramref name="metresWide"/> wide, seen from
    /// <paramref name="distance"/> metres in front of its centre turned <paramref name="angleDegrees"/>
    /// round it (the camera looking at the centre); the picture lit by <paramref name="light"/>.
    /// </summary>
    public static GreyImage Frame(GreyImage picture, double metresWide, double distance, double angleDegrees = 0, double light = 1)
    {
        var metresHigh = metresWide * picture.Height / picture.Width;
        var a = angleDegrees * Math.PI / 180;
        double sin = Math.Sin(a), cos = Math.Cos(a), cx = distance * sin, cz = distance * cos;
        var frame = new GreyImage(Width, Height);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                double rx = (x + 0.5 - Width / 2.0) / Focal, ry = -(y + 0.5 - Height / 2.0) / Focal;
                double wx = rx * cos - sin, wz = -rx * sin - cos;
                var t = -cz / wz;
                double u = ((cx + t * wx) / metresWide + 0.5) * picture.Width - 0.5, v = (0.5 - t * ry / metresHigh) * picture.Height - 0.5;
                if (!(wz < 0) || u < 0 || v < 0 || u >= picture.Width - 1 || v >= picture.Height - 1)
                {
                    frame[x, y] = (byte)(150 + (x * 7 + y * 13) % 3 - 1);
                    continue;
                }
                int iu = (int)u, iv = (int)v;
                double fu = u - iu, fv = v - iv;
                var s = picture[iu, iv] * (1 - fu) * (1 - fv) + picture[iu + 1, iv] * fu * (1 - fv) + picture[iu, iv + 1] * (1 - fu) * fv + picture[iu + 1, iv + 1] * fu * fv;
                frame[x, y] = (byte)Math.Clamp(Math.Round(s * light), 0, 255);
            }
        return frame;
    }
}
