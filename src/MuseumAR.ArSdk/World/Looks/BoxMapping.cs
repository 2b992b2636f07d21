using System.Numerics;

namespace MuseumAR.ArSdk.World.Looks;

/// <summary>
/// Texture coordinates for surfaces that come without any: each face takes the texture flat on the
/// world plane it most nearly lies in, one repeat per <c>tile</c> metres, upright on walls and
/// reading left to right as one faces them, so neighbouring faces of one plane meet without a seam.
/// Coordinates have their origin at the picture's bottom-left.
/// </summary>
public static class BoxMapping
{
    /// <summary>The coordinates of a point of a face with a normal.</summary>
    public static Vector2 At(Vector3 p, Vector3 normal, float tile)
    {
        float ax = MathF.Abs(normal.X), ay = MathF.Abs(normal.Y), az = MathF.Abs(normal.Z);
        Vector2 uv;
        if (ay >= ax && ay >= az) uv = normal.Y >= 0 ? new Vector2(p.X, -p.Z) : new Vector2(p.X, p.Z);
        else if (ax >= az) uv = normal.X >= 0 ? new Vector2(-p.Z, p.Y) : new Vector2(p.Z, p.Y);
        else uv = normal.Z >= 0 ? new Vector2(p.X, p.Y) : new Vector2(-p.X, p.Y);
        return uv / tile;
    }
}
