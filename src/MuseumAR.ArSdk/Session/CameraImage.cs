using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Session;

/// <summary>Conversions between the screen and the camera image.</summary>
public static class CameraImage
{
    /// <summary>
    /// Converts a point of the screen (0..1, origin bottom-left) into camera-image pixels, through the
    /// rendering camera's view and the frame's camera parameters.
    /// </summary>
    public static Vector2 ScreenToImage(Vector2 normalizedScreen, CameraParameters parameters, Camera renderingCamera)
    {
        var tan = MathF.Tan(renderingCamera.FieldOfView * MathF.PI / 360f);
        var x = (normalizedScreen.X * 2 - 1) * tan * renderingCamera.Aspect;
        var y = (normalizedScreen.Y * 2 - 1) * tan;
        return new Vector2(parameters.PrincipalPoint.X + parameters.FocalLength.X * x, parameters.PrincipalPoint.Y - parameters.FocalLength.Y * y);
    }
}
