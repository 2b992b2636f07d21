using System.Numerics;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The camera image of one frame: its size in pixels (Width, Height) and the pinhole model
/// (FocalLength and PrincipalPoint, in pixels). Image coordinates are pixels, origin top-left, y down.
/// </summary>
public sealed record CameraParameters(int Width, int Height, Vector2 FocalLength, Vector2 PrincipalPoint)
{
    /// <summary>The direction of an image pixel in the camera's own axes (x right, y up, looking along −z), not normalised.</summary>
    public Vector3 ImageToCameraDirection(Vector2 image) =>
        new((image.X - PrincipalPoint.X) / FocalLength.X, -(image.Y - PrincipalPoint.Y) / FocalLength.Y, -1);
}
