using System.Numerics;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// The one lighting model of both renderers: an ambient share plus a light from the ceiling, times
/// the share of full light the surface gets (a hall's <c>light</c>). A lit surface's colour is its
/// colour (texture times tint) times <see cref="Factor"/>; unlit ones (screens, outlines) keep
/// theirs. The window's shader computes the same per vertex, with these numbers.
/// </summary>
public static class Lighting
{
    /// <summary>The share of light every surface gets, whichever way it faces.</summary>
    public const float Ambient = 0.6f;

    /// <summary>The share the ceiling light adds to a surface facing it squarely.</summary>
    public const float Ceiling = 0.4f;

    /// <summary>Toward the ceiling light, of unit length: from above, a little to the east and the south, so walls that face different ways differ.</summary>
    public static readonly Vector3 TowardLight = new(0.2182179f, 0.8728716f, 0.4364358f); // (0.25, 1, 0.5) normalised

    /// <summary>How much light a surface of unit normal <paramref name="normal"/> (world axes) gets, times its own share of full light.</summary>
    public static float Factor(Vector3 normal, float light = 1f)
    {
        var d = normal.X * TowardLight.X + normal.Y * TowardLight.Y + normal.Z * TowardLight.Z;
        return (Ambient + Ceiling * (d > 0 ? d : 0)) * light;
    }
}
