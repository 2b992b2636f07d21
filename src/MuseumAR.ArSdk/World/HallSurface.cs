using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>One named surface of the hall (a wall, a plinth, a picture...): a run of the hall's triangles, the colour it is drawn in and the texture that colour multiplies.</summary>
public sealed class HallSurface
{
    internal HallSurface(string name, SurfaceKind kind, Color color, int index)
    {
        Name = name;
        Kind = kind;
        Color = color;
        Index = index;
    }

    /// <summary>Name of the surface ("NorthWall", "P1", "Plinth2"...).</summary>
    public string Name { get; }

    /// <summary>What the surface is in the hall (floor, wall, painting…), as the file or the built-in layout says.</summary>
    public SurfaceKind Kind { get; }

    /// <summary>The colour it is drawn in (times its texture, when it has one).</summary>
    public Color Color { get; }

    /// <summary>The texture laid on it over the hall's texture coordinates (<see cref="Hall.UvA"/>…), or null for a plain colour; a painting's picture is its <see cref="Painting"/>'s.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>Position in the hall's list of surfaces.</summary>
    public int Index { get; }

    /// <summary>First triangle of the surface in the hall's triangle list.</summary>
    public int FirstTriangle { get; internal set; }

    /// <summary>Number of triangles of the surface.</summary>
    public int TriangleCount { get; internal set; }

    /// <summary>True when its material asks for both sides of its triangles to be drawn (a glTF material's <c>doubleSided</c>).</summary>
    public bool DoubleSided { get; internal set; }

    /// <summary>Share of full light the surface gets, 0 (dark) to 1 (lit, unless the hall file says otherwise): a camera finds features on it in proportion.</summary>
    public float Light { get; internal set; } = 1f;

    /// <summary>The painting whose picture or frame this is, or null.</summary>
    public Painting? Painting { get; internal set; }
}
