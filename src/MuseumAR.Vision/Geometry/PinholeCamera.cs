using System.Numerics;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// A pinhole camera without distortion: focal lengths and principal point in pixels. Its frame is
/// the vision one — x right, y down, z forward, into the view — and image pixels run x right, y down
/// from the top-left corner.
/// </summary>
public readonly record struct PinholeCamera(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Where a point of the camera's frame (z &gt; 0) appears in the image.</summary>
    public Vector2 Project(Vec3 p) => new((float)(Fx * p.X / p.Z + Cx), (float)(Fy * p.Y / p.Z + Cy));

    /// <summary>The ray through a pixel, with z = 1.</summary>
    public Vec3 Ray(Vector2 pixel) => new((pixel.X - Cx) / Fx, (pixel.Y - Cy) / Fy, 1);

    /// <summary>The unit ray through a pixel.</summary>
    public Vec3 Bearing(Vector2 pixel) => Ray(pixel).Normalized();

    /// <summary>True when a pixel lies inside the image, at least <paramref name="margin"/> pixels from its edges.</summary>
    public bool Contains(Vector2 pixel, float margin = 0) => pixel.X >= margin && pixel.Y >= margin && pixel.X < Width - margin && pixel.Y < Height - margin;
}
