using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Benchmarks;

/// <summary>A gently rolling floor mesh for the physics benchmarks, and its triangles as corner arrays for the naive baselines.</summary>
internal static class BenchTerrain
{
    /// <summary>A grid of cellsX × cellsZ quads over sizeX × sizeZ metres, centred on the origin, its height a sine bump of the given amplitude.</summary>
    public static Mesh Mesh(int cellsX, int cellsZ, float sizeX, float sizeZ, float amplitude)
    {
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (var i = 0; i <= cellsX; i++)
            for (var j = 0; j <= cellsZ; j++)
            {
                float x = -sizeX / 2 + sizeX * i / cellsX, z = -sizeZ / 2 + sizeZ * j / cellsZ;
                vertices[i * (cellsZ + 1) + j] = new Vector3(x, amplitude * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z);
            }
        var indices = new int[cellsX * cellsZ * 6];
        var k = 0;
        for (var i = 0; i < cellsX; i++)
            for (var j = 0; j < cellsZ; j++)
            {
                int a = i * (cellsZ + 1) + j, b = a + 1, c = a + cellsZ + 1, d = c + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = b; indices[k++] = d; indices[k++] = c;
            }
        return new Mesh("Terrain", vertices, indices);
    }

    /// <summary>The mesh's triangles as three arrays of corners.</summary>
    public static (Vector3[], Vector3[], Vector3[]) Triangles(Mesh mesh)
    {
        var n = mesh.TriangleCount;
        var (a, b, c) = (new Vector3[n], new Vector3[n], new Vector3[n]);
        for (var t = 0; t < n; t++)
        {
            a[t] = mesh.Vertices[mesh.Indices[3 * t]];
            b[t] = mesh.Vertices[mesh.Indices[3 * t + 1]];
            c[t] = mesh.Vertices[mesh.Indices[3 * t + 2]];
        }
        return (a, b, c);
    }
}
