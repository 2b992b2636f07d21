using System.Numerics;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The camera image of one frame: its size in pixels and the pinhole model (focal length and
/// principal point in pixels). Image coordinates are pixels, origin top-left, y down.
/// </summary>
public sealed class CameraParameters
{
    /// <summary>Makes camera parameters.</summary>
    public CameraParameters(int width, int height, Vector2 focalLength, Vector2 principalPoint)
    {
        Width = width;
        Height = height;
        FocalLength = focalLength;
        PrincipalPoint = principalPoint;
    }

    /// <summary>Image width in pixels.</summary>
    public int Width { get; }

    /// <summary>Image height in pixels.</summary>
    public int Height { get; }

    /// <summary>Focal length in pixels (x, y).</summary>
    public Vector2 FocalLength { get; }

    /// <summary>Principal point in pixels.</summary>
    public Vector2 PrincipalPoint { get; }

    /// <summary>Parameters of an image of a width whose aspect is the screen's, with a vertical field of view in degrees.</summary>
    public static CameraParameters ForScreen(int imageWidth, int screenWidth, int screenHeight, float verticalFieldOfView)
    {
        var height = Math.Max(1, (int)MathF.Round(imageWidth * (float)screenHeight / screenWidth));
        var f = height * 0.5f / MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        return new CameraParameters(imageWidth, height, new Vector2(f, f), new Vector2(imageWidth * 0.5f, height * 0.5f));
    }

    /// <summary>The direction of an image pixel in the camera's own axes (x right, y up, looking along −z), not normalised.</summary>
    public Vector3 ImageToCameraDirection(Vector2 image) =>
        new((image.X - PrincipalPoint.X) / FocalLength.X, -(image.Y - PrincipalPoint.Y) / FocalLength.Y, -1);
}
