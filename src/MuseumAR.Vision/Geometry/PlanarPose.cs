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

    /// <summary>
    /// The other pose that sees a plane almost as <paramref name="cameraInPlane"/> does: the plane
    /// tilted the mirror way about the line of sight to its origin. A small or distant plane looks
    /// nearly the same from both, so a homography's decomposition may land on either.
    /// </summary>
    public static CameraPose Twin(CameraPose cameraInPlane)
    {
        // In the camera's frame: the plane's normal, and the direction to its origin.
        var toCamera = cameraInPlane.Rotation.Conjugate;
        var normal = toCamera.Rotate(new Vec3(0, 0, 1));
        var origin = toCamera.Rotate(-cameraInPlane.Position);
        var sight = origin.Normalized();
        var mirrored = sight * (2 * Vec3.Dot(normal, sight)) - normal;
        // The shortest turn from the normal to its mirror image, about an axis across the line of sight.
        var axis = Vec3.Cross(normal, mirrored);
        var turn = new Quat(1 + Vec3.Dot(normal, mirrored), axis.X, axis.Y, axis.Z).Normalized();
        var rotation = (cameraInPlane.Rotation * turn.Conjugate).Normalized();
        return new CameraPose(rotation, -rotation.Rotate(origin));
    }

    /// <summary>The homography of plane coordinates (metres) to pixels for a camera at a pose in the plane's frame: H = K [r1 r2 t], the inverse of <see cref="FromHomography"/>.</summary>
    public static bool ToHomography(CameraPose cameraInPlane, PinholeCamera camera, out Homography h)
    {
        h = default;
        var rt = cameraInPlane.Rotation.Conjugate.ToMatrix();
        var t = -(rt * cameraInPlane.Position);
        var k = new Mat3(camera.Fx, 0, camera.Cx, 0, camera.Fy, camera.Cy, 0, 0, 1);
        var m = k * Mat3.FromColumns(rt.Column1, rt.Column2, t);
        if (!(Math.Abs(m.M33) > 1e-12)) return false;
        var s = 1 / m.M33;
        h = new Homography(new Mat3(m.M11 * s, m.M12 * s, m.M13 * s, m.M21 * s, m.M22 * s, m.M23 * s, m.M31 * s, m.M32 * s, 1));
        return true;
    }
}
