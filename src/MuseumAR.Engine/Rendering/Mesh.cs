using System.Numerics;

namespace MuseumAR.Engine.Rendering;

/// <summary>Triangles over shared vertices, with per-vertex normals and, optionally, texture coordinates. <see cref="Version"/> counts changes.</summary>
public sealed class Mesh
{
    /// <summary>Makes a mesh from vertices and triangle indices (three per triangle, counter-clockwise seen from outside).</summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Name = name;
        Set(vertices, indices, normals, uvs);
    }

    /// <summary>A name for logs and the renderer's cache.</summary>
    public string Name { get; }

    /// <summary>The vertices, in the mesh's own coordinates.</summary>
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Per-vertex normals.</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Texture coordinates per vertex (origin at the picture's bottom-left; they repeat past 0..1), or null: a picture is then laid over the mesh's two widest axes.</summary>
    public Vector2[]? Uvs { get; private set; }

    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Indices { get; private set; } = Array.Empty<int>();

    /// <summary>Triangles the indices draw: a third of their count.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Counts changes, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The box around the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>
    /// A coarser stand-in a renderer may draw in this mesh's place where the mesh is at most
    /// <see cref="CoarserWithin"/> pixels in size on screen (half its box's largest side, as seen at
    /// its distance), so small there that the two differ by less than half a pixel; null for none.
    /// Thousands of props far off or small then cost what their few pixels need.
    /// </summary>
    public Mesh? Coarser { get; private set; }

    /// <summary>The largest size on screen, in pixels (see <see cref="Coarser"/>), at which <see cref="Coarser"/> may stand in.</summary>
    public float CoarserWithin { get; private set; }

    /// <summary>Gives the mesh its coarser stand-in for small sizes on screen (see <see cref="Coarser"/>); returns the mesh.</summary>
    public Mesh WithCoarser(Mesh coarser, float withinPixels)
    {
        ArgumentNullException.ThrowIfNull(coarser);
        if (coarser == this) throw new ArgumentException($"mesh '{Name}' cannot stand in for itself");
        Coarser = coarser;
        CoarserWithin = withinPixels;
        return this;
    }

    /// <summary>Replaces the geometry.</summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}' needs three indices per triangle, got {indices.Length}");
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}' needs one texture coordinate per vertex, got {uvs.Length} for {vertices.Length}");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}' has index {i} outside its {vertices.Length} vertices");
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Uvs = uvs;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = vertices.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var n = Vector3.Cross(vertices[indices[t + 1]] - vertices[indices[t]], vertices[indices[t + 2]] - vertices[indices[t]]);
            normals[indices[t]] += n; normals[indices[t + 1]] += n; normals[indices[t + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
