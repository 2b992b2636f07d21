using System.Numerics;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests.Geometry;

/// <summary>A camera looking at points in a room, for pose tests: world +Y up.</summary>
public static class SyntheticScene
{
    public static readonly PinholeCamera Camera = new(554, 554, 240, 320, 480, 640);

    /// <summary>A camera pose: heading about +Y (degrees), then tilt about its x axis (degrees, positive looks up), at a position.</summary>
    public static CameraPose Pose(double headingDegrees, double tiltDegrees, Vec3 position, double rollDegrees = 0)
    {
        // The vision camera looks along +z with y down; a level camera facing −Z of the world has
        // its z along world −Z and its y along world −Y: a half turn about x.
        var (sh, ch) = ExactAngles.SinCos(headingDegrees * Math.PI / 180 / 2);
        var (st, ct) = ExactAngles.SinCos(-tiltDegrees * Math.PI / 180 / 2);
        var (sr, cr) = ExactAngles.SinCos(rollDegrees * Math.PI / 180 / 2);
        var heading = new Quat(ch, 0, sh, 0);
        var flip = new Quat(0, 1, 0, 0);
        var tilt = new Quat(ct, st, 0, 0);
        var roll = new Quat(cr, 0, 0, sr);
        return new CameraPose((heading * flip * tilt * roll).Normalized(), position);
    }

    /// <summary>Points 1–6 m in front of a pose, spread over its view, and where they are seen (with pixel noise).</summary>
    public static (Vec3[] World, Vector2[] Pixels) Points(CameraPose pose, int n, double pixelNoise, int seed)
    {
        var rng = new Rng((ulong)seed);
        var world = new Vec3[n];
        var pixels = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var px = new Vector2((float)(20 + rng.NextDouble() * (Camera.Width - 40)), (float)(20 + rng.NextDouble() * (Camera.Height - 40)));
            var depth = 1 + rng.NextDouble() * 5;
            world[i] = pose.ToWorld(Camera.Ray(px) * depth);
            pixels[i] = px + new Vector2((float)(rng.NextGaussian() * pixelNoise), (float)(rng.NextGaussian() * pixelNoise));
        }
        return (world, pixels);
    }

    /// <summary>The pose's tilt: its rotation with the heading taken out (a turn about +Y times it gives the rotation).</summary>
    public static Quat Tilt(CameraPose pose, double headingDegrees)
    {
        var (s, c) = ExactAngles.SinCos(-headingDegrees * Math.PI / 180 / 2);
        return (new Quat(c, 0, s, 0) * pose.Rotation).Normalized();
    }

    public static double PositionError(CameraPose a, CameraPose b) => (a.Position - b.Position).Length;

    public static double AngleErrorDegrees(CameraPose a, CameraPose b) => Quat.AngleBetween(a.Rotation, b.Rotation) * 180 / Math.PI;
}
