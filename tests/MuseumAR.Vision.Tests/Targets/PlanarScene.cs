using System.Numerics;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Tests.Geometry;

namespace MuseumAR.Vision.Tests.Targets;

/// <summary>Pictures hung on a plane and seen by the synthetic camera: the frames the planar finder's tests look at.</summary>
public static class PlanarScene
{
    /// <summary>
    /// A camera in front of a picture at the origin of its plane (x right, y up, facing +z), looking
    /// at <paramref name="lookAt"/> on it from <paramref name="distance"/> metres, <paramref name="heading"/>
    /// degrees round to the picture's right and <paramref name="tilt"/> degrees from above (negative: below);
    /// a heading beyond 90° puts it behind the picture.
    /// </summary>
    public static CameraPose Camera(double heading, double tilt, double distance, Vec3 lookAt = default)
    {
        var (s, c) = ExactAngles.SinCos(heading * Math.PI / 180);
        var (st, ct) = ExactAngles.SinCos(tilt * Math.PI / 180);
        var position = lookAt + new Vec3(s * ct * distance, st * distance, c * ct * distance);
        // The synthetic scene's camera looks along −Z of the world at heading 0 and tilt 0: here the
        // plane's; raised above the picture, it turns down toward it by the same angle.
        return SyntheticScene.Pose(heading, tilt, position);
    }

    /// <summary>Where a picture of <paramref name="width"/> × <paramref name="height"/> metres centred at <paramref name="centre"/> of the plane lands in the camera's image, drawn over <paramref name="frame"/>.</summary>
    public static void Draw(GreyImage frame, GreyImage picture, double width, double height, Vec3 centre, CameraPose camera)
    {
        Assert.True(PlanarPose.ToHomography(camera, SyntheticScene.Camera, out var toImage));
        for (var y = 0; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
            {
                if (!Back(toImage, new Vector2(x, y), out var plane)) continue;
                // Plane metres to the picture's pixels (rows from the top).
                var px = ((plane.X - centre.X) / width + 0.5) * picture.Width - 0.5;
                var py = (0.5 - (plane.Y - centre.Y) / height) * picture.Height - 0.5;
                if (px < 0 || py < 0 || px >= picture.Width - 1 || py >= picture.Height - 1) continue;
                int ix = (int)px, iy = (int)py;
                double fx = px - ix, fy = py - iy;
                var v = picture[ix, iy] * (1 - fx) * (1 - fy) + picture[ix + 1, iy] * fx * (1 - fy) + picture[ix, iy + 1] * (1 - fx) * fy + picture[ix + 1, iy + 1] * fx * fy;
                frame[x, y] = (byte)Math.Round(v);
            }
    }

    /// <summary>A frame of the synthetic camera filled with a plain grey.</summary>
    public static GreyImage Blank(byte grey = 120) => SyntheticImages.Plain(SyntheticScene.Camera.Width, SyntheticScene.Camera.Height, grey, 0, 1);

    // The plane point a pixel shows: the homography inverted by its adjugate.
    private static bool Back(in Homography h, Vector2 pixel, out Vector2 plane)
    {
        var m = h.Matrix;
        double a = m.M22 * m.M33 - m.M23 * m.M32, b = m.M13 * m.M32 - m.M12 * m.M33, c = m.M12 * m.M23 - m.M13 * m.M22;
        double d = m.M23 * m.M31 - m.M21 * m.M33, e = m.M11 * m.M33 - m.M13 * m.M31, f = m.M13 * m.M21 - m.M11 * m.M23;
        double g = m.M21 * m.M32 - m.M22 * m.M31, k = m.M12 * m.M31 - m.M11 * m.M32, l = m.M11 * m.M22 - m.M12 * m.M21;
        var w = g * pixel.X + k * pixel.Y + l;
        plane = default;
        if (Math.Abs(w) < 1e-12) return false;
        plane = new Vector2((float)((a * pixel.X + b * pixel.Y + c) / w), (float)((d * pixel.X + e * pixel.Y + f) / w));
        // Only the front of the plane: the pixel's ray meets it ahead of the camera.
        return h.TryMap(plane, out _);
    }
}
