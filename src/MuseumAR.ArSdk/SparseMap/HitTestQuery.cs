using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// A pick through one point of the view, in a point cloud's own frame: the camera's position and
/// axes, its focal length in pixels, the picked pixel (relative to the screen centre) and the radius
/// around it in pixels. A point is hit when it lies in front of the camera and projects within the radius.
/// </summary>
public readonly record struct HitTestQuery(
    Vector3 CameraPosition, Vector3 Right, Vector3 Up, Vector3 Back,
    float Focal, float PickX, float PickY, float Radius, float Near, int MaxResults)
{
    /// <summary>The pick of a view point (0..1, origin bottom-left) from a camera, in the local frame of <paramref name="cloudFrame"/>.</summary>
    public static HitTestQuery From(Camera camera, Transform cloudFrame, Vector2 viewPoint, float radiusPixels, int maxResults)
    {
        var screen = camera.Runtime.Screen;
        var ct = camera.Transform;
        var focal = screen.Height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new HitTestQuery(
            cloudFrame.InverseTransformPoint(ct.Position),
            Vector3.Normalize(cloudFrame.InverseTransformDirection(ct.Right)),
            Vector3.Normalize(cloudFrame.InverseTransformDirection(ct.Up)),
            Vector3.Normalize(cloudFrame.InverseTransformDirection(-ct.Forward)),
            focal, (viewPoint.X - 0.5f) * screen.Width, (viewPoint.Y - 0.5f) * screen.Height,
            radiusPixels, camera.NearClip, maxResults);
    }

    /// <summary>Whether a point is hit, and its squared distance from the camera.</summary>
    public bool Hits(Vector3 p, out float distanceSquared)
    {
        var v = p - CameraPosition;
        distanceSquared = v.LengthSquared();
        var depth = -Vector3.Dot(v, Back);
        if (depth < Near) return false;
        var x = Focal * Vector3.Dot(v, Right) / depth - PickX;
        var y = Focal * Vector3.Dot(v, Up) / depth - PickY;
        return x * x + y * y <= Radius * Radius;
    }

    /// <summary>The order of hits: nearest first; equal distances by coordinates, so every search agrees.</summary>
    public static int Compare(float da, Vector3 a, float db, Vector3 b)
    {
        var c = da.CompareTo(db);
        if (c != 0) return c;
        c = a.X.CompareTo(b.X);
        if (c != 0) return c;
        c = a.Y.CompareTo(b.Y);
        return c != 0 ? c : a.Z.CompareTo(b.Z);
    }
}
