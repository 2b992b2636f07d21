using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>Conversions between the engine's values and Raylib's.</summary>
internal static class RlConvert
{
    /// <summary>An engine colour as Raylib's bytes.</summary>
    public static Raylib_cs.Color ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>
    /// A System.Numerics matrix (row vectors) in the form Raylib's matrix arguments expect
    /// (column vectors): the transpose.
    /// </summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
