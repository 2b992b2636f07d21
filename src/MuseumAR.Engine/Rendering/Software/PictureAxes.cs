using System.Numerics;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Texture coordinates for a mesh that has none: the picture laid over the two axes along which
/// the mesh is widest, across X then Y for a quad, so a texture's bottom row lands at the quad's
/// bottom. The window lays pictures the same way.
/// </summary>
public readonly struct PictureAxes
{
    private readonly int u, v;
    private readonly Vector3 min, size;

    private PictureAxes(int u, int v, Vector3 min, Vector3 size)
    {
        this.u = u;
        this.v = v;
        this.min = min;
        this.size = size;
    }

    /// <summary>The axes of a mesh, from its bounds.</summary>
    public static PictureAxes Of(Mesh mesh)
    {
        var (lo, hi) = mesh.Bounds;
        var size = Vector3.Max(hi - lo, new Vector3(1e-6f));
        var thinnest = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        var (u, v) = thinnest switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
        return new PictureAxes(u, v, lo, size);
    }

    /// <summary>The texture coordinates of a corner.</summary>
    public Vector2 At(Vector3 p) => size == default ? default : new((Axis(p, u) - Axis(min, u)) / Axis(size, u), (Axis(p, v) - Axis(min, v)) / Axis(size, v));

    private static float Axis(Vector3 p, int axis) => axis switch { 0 => p.X, 1 => p.Y, _ => p.Z };
}
