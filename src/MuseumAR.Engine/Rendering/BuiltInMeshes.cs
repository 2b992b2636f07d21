using System.Numerics;

namespace MuseumAR.Engine.Rendering;

/// <summary>The engine's stock meshes, each of unit size, centred on its origin. Shared: do not change them.</summary>
public static class BuiltInMeshes
{
    /// <summary>A cube of side 1 with flat faces.</summary>
    public static readonly Mesh Cube = MakeCube();

    /// <summary>
    /// A sphere of diameter 1, with coarser spheres to stand in for it where it is small on screen:
    /// 12 × 8 faces up to 9 pixels in radius and 6 × 4 up to 2.5, where each face lies within half a
    /// pixel of the true surface (at most the radius times one less the cosines of half its two angles).
    /// Its size on screen (<see cref="Mesh.CoarserWithin"/>) is its radius.
    /// </summary>
    public static readonly Mesh Sphere = MakeSphere(24, 16).WithCoarser(MakeSphere(12, 8).WithCoarser(MakeSphere(6, 4), 2.5f), 9f);

    /// <summary>A 1 × 1 square in the XY plane facing +Z.</summary>
    public static readonly Mesh Quad = new("Quad",
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>A 10 × 10 square in the XZ plane facing +Y.</summary>
    public static readonly Mesh Plane = new("Plane",
        new[] { new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), new Vector3(-5, 0, -5) },
        new[] { 0, 1, 2, 0, 2, 3 });

    private static Mesh MakeCube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var b = vertices.Count;
            foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * a + v * c) * 0.5f);
                normals.Add(n);
            }
            indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh("Cube", vertices.ToArray(), indices.ToArray(), normals.ToArray());
    }

    private static Mesh MakeSphere(int slices, int stacks)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i <= stacks; i++)
        {
            var phi = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
            }
        }
        for (var i = 0; i < stacks; i++)
            for (var j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                indices.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var normals = vertices.Select(v => Vector3.Normalize(v)).ToArray();
        return new Mesh("Sphere", vertices.ToArray(), indices.ToArray(), normals);
    }
}
