using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// The pose of a camera that sees a plane through a homography: the plane's points (X, Y, 0) in its
/// own frame map to pixels by H = K [r1 r2 t] up to scale (Zhang's decomposition). The two columns
/// are made orthonormal (the nearest rotation), and the plane must lie in front of the camera.
/// </summary>
public static class PlanarPose
{
    /// <summary>The camera's pose in the plane's frame from a homography of plane coordinates (metres) to pixels; false for a degenerate homography.</summary>
    public static bool FromHomography(Homography h, PinholeCamera camera, out CameraPose pose)
    {
        pose = CameraPose.Identity;
        var m = h.Matrix;
        // K⁻¹ H, column by column.
        Vec3 Col(double a, double b, double c) => new((a - camera.Cx * c) / camera.Fx, (b - camera.Cy * c) / camera.Fy, c);
        var h1 = Col(m.M11, m.M21, m.M31);
        var h2 = Col(m.M12, m.M22, m.M32);
        var h3 = Col(m.M13, m.M23, m.M33);
        var l1 = h1.Length;
        var l2 = h2.Length;
        if (!(l1 > 0) || !(l2 > 0)) return false;
        var lambda = 2 / (l1 + l2);
        // The plane in front: t's depth positive.
        if (h3.Z * lambda < 0) lambda = -lambda;
        var r1 = h1 * lambda;
        var r2 = h2 * lambda;
        var t = h3 * lambda;
        // The nearest rotation to [r1 r2 r1×r2]: the bisector trick keeps the two columns symmetric.
        var a = (r1.Normalized() + r2.Normalized()).Normalized();
        var b = Vec3.Cross(Vec3.Cross(r1, r2).Normalized(), a).Normalized();
        var c1 = (a - b).Normalized();
        var c2 = (a + b).Normalized();
        var c3 = Vec3.Cross(c1, c2);
        // Camera from plane: p_cam = R p_plane + t; the camera in the plane's frame is its inverse.
        var rotation = Mat3.FromColumns(c1, c2, c3);
        if (!(rotation.Determinant > 0.5)) return false;
        var q = Quat.FromMatrix(rotation.Transposed);
        pose = new CameraPose(q, -(rotation.TransposeTimes(t)));
        return double.IsFinite(pose.Position.X + pose.Position.Y + pose.Position.Z);
    }
}
