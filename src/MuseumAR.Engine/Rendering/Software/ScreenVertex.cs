namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// A corner of a triangle on the target: its position in sixteenths of a pixel (origin
/// bottom-left), one over its distance (the depth the renderer tests), and its texture coordinates
/// and light, both as they are and divided by the distance for interpolation in perspective.
/// </summary>
public struct ScreenVertex
{
    /// <summary>Sub-pixel steps per pixel of <see cref="X"/> and <see cref="Y"/>.</summary>
    public const int SubPixels = 16;

    /// <summary>Position in sixteenths of a pixel.</summary>
    public int X, Y;

    /// <summary>One over the distance in front of the camera.</summary>
    public float InvW;

    /// <summary>Texture coordinates (origin bottom-left) and light, as they are.</summary>
    public float U, V, L;

    /// <summary>Texture coordinates and light, each times <see cref="InvW"/>.</summary>
    public float UoW, VoW, LoW;
}
