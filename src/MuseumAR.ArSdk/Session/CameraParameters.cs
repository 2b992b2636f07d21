using System.Numerics;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The camera image of one frame: its size in pixels (Width, Height) and the pinhole model
/// (FocalLength and PrincipalPoint, in pixels). Image coordinates are pixels, origin top-left, y down.
/// </summary>
public sealed record CameraParameters(int Width, int Height, Vector2 FocalLength, Vector2 PrincipalPoint)
{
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
