namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// A corner in the camera's clip space: x and y scaled so that the view's edges are at ±w, and w the
/// distance in front of the camera; with the texture coordinates and light it carries.
/// </summary>
public struct ClipVertex
{
    /// <summary>Clip-space position.</summary>
    public float X, Y, W;

    /// <summary>Texture coordinates.</summary>
    public float U, V;

    /// <summary>Light.</summary>
    public float L;

    /// <summary>The point a share <paramref name="t"/> of the way from a to b, everything it carries mixed alike.</summary>
    public static ClipVertex Between(in ClipVertex a, in ClipVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        W = a.W + (b.W - a.W) * t,
        U = a.U + (b.U - a.U) * t,
        V = a.V + (b.V - a.V) * t,
        L = a.L + (b.L - a.L) * t,
    };
}
