using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The weighted least-squares rigid fit between two gravity-aligned frames: the turn about +Y and
/// the shift that take points <c>a</c> onto points <c>b</c> with the least weighted sum of squared
/// distances. It is the Kabsch–Umeyama solution with the rotation held to turns about gravity
/// (both a session and a map are gravity-aligned, so tilt is known): centre both sets on their
/// weighted centroids, and the best angle is the argument of the horizontal cross-covariance,
/// atan2(Σw(b×a)·y, Σw(b·a) in x and z); no scale, as motion tracking is metric.
/// </summary>
internal static class YawFit
{
    /// <summary>
    /// Fits the pose over the points at <paramref name="use"/>; false when they do not fix a heading
    /// (fewer than two, or all on one vertical line).
    /// </summary>
    public static bool Fit(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, ReadOnlySpan<float> weight, ReadOnlySpan<int> use, out Pose pose, out float yawRadians)
    {
        pose = Pose.Identity;
        yawRadians = 0;
        if (use.Length < 2) return false;
        double sw = 0;
        Vector3 ca = default, cb = default;
        foreach (var i in use)
        {
            sw += weight[i];
            ca += a[i] * weight[i];
            cb += b[i] * weight[i];
        }
        if (sw <= 0) return false;
        ca /= (float)sw;
        cb /= (float)sw;
        double c = 0, s = 0, spread = 0;
        foreach (var i in use)
        {
            var p = a[i] - ca;
            var q = b[i] - cb;
            var w = weight[i];
            c += w * (q.X * p.X + q.Z * p.Z);
            s += w * (q.X * p.Z - q.Z * p.X);
            spread += w * (p.X * p.X + p.Z * p.Z);
        }
        if (spread <= 1e-10 * sw || (Math.Abs(c) + Math.Abs(s)) <= 1e-12 * sw) return false;
        yawRadians = (float)Math.Atan2(s, c);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadians);
        pose = new Pose(cb - Vector3.Transform(ca, rotation), rotation);
        return true;
    }
}
