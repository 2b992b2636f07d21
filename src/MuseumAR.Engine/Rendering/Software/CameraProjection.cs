using System.Numerics;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// How a camera maps the world onto a target: world to clip space (x and y scaled so the view's
/// edges are at ±w; w the distance in front of the camera, which looks along its −Z), the near and
/// far planes and the target's size. The same model as the engine's camera (vertical field of view,
/// aspect of the target), so a point lands on the pixel <see cref="Camera.WorldToScreenPoint"/> names.
/// </summary>
public readonly struct CameraProjection
{
    /// <summary>World to clip space: its rows give x, y and w.</summary>
    public readonly Affine WorldToClip;

    /// <summary>Nearest distance drawn.</summary>
    public readonly float Near;

    /// <summary>Farthest distance drawn.</summary>
    public readonly float Far;

    /// <summary>Where the camera stands in the world.</summary>
    public readonly Vector3 Eye;

    private CameraProjection(in Affine worldToClip, float near, float far, Vector3 eye)
    {
        WorldToClip = worldToClip;
        Near = near;
        Far = far;
        Eye = eye;
    }

    /// <summary>The projection of an engine camera onto a target of a size.</summary>
    public static CameraProjection Of(Camera camera, int width, int height) =>
        FromPlacement(Affine.Of(camera.Transform), camera.FieldOfView, camera.NearClip, camera.FarClip, width, height);

    /// <summary>
    /// The projection of a camera placed in the world (its scale ignored), with a vertical field of
    /// view in degrees, onto a target of a size (square pixels, the view's centre at the target's).
    /// </summary>
    public static CameraProjection FromPlacement(in Affine placement, float verticalFieldOfView, float near, float far, int width, int height)
    {
        var f = (float)(1.0 / ExactMath.Tan(verticalFieldOfView * (Math.PI / 360.0)));
        var fx = f * height / width;
        // The camera's axes in the world, made unit length (a scaled camera sees as an unscaled one).
        var right = Unit(new Vector3(placement.M00, placement.M10, placement.M20));
        var up = Unit(new Vector3(placement.M01, placement.M11, placement.M21));
        var back = Unit(new Vector3(placement.M02, placement.M12, placement.M22));
        var eye = new Vector3(placement.Tx, placement.Ty, placement.Tz);
        var toClip = new Affine(
            fx * right.X, fx * right.Y, fx * right.Z,
            f * up.X, f * up.Y, f * up.Z,
            -back.X, -back.Y, -back.Z,
            -fx * Dot(right, eye), -f * Dot(up, eye), Dot(back, eye));
        return new CameraProjection(toClip, near, far, eye);
    }

    /// <summary>The projection from a position and a rotation (a pose), as <see cref="FromPlacement"/>.</summary>
    public static CameraProjection FromPose(Vector3 position, Quaternion rotation, float verticalFieldOfView, float near, float far, int width, int height) =>
        FromPlacement(Affine.FromTrs(position, rotation, Vector3.One), verticalFieldOfView, near, far, width, height);

    private static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    private static Vector3 Unit(Vector3 v)
    {
        var length = MathF.Sqrt(Dot(v, v));
        return length > 0 ? new Vector3(v.X / length, v.Y / length, v.Z / length) : v;
    }
}
