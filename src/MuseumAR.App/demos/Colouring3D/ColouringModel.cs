using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Mesh = MuseumAR.Engine.Rendering.Mesh;

namespace Colouring3D;

/// <summary>
/// The 3D model of the colouring page, read from the streaming assets' glTF file: every triangle
/// of the file's meshes, with its texture coordinates (which lay the page over it) and flat normals,
/// in the file's own frame and units (the page's width).
/// </summary>
public static class ColouringModel
{
    /// <summary>The model that ships with the app, relative to the streaming assets.</summary>
    public const string File = "models/house.glb";

    /// <summary>The largest model file read.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>Reads the model into a mesh; null, with the reason in the run's log, when the file cannot be read.</summary>
    public static Mesh? Load(EngineRuntime runtime, string file = File)
    {
        var path = Path.Combine(runtime.App.StreamingAssetsPath, file);
        try
        {
            var model = ModelRoot.ParseGLB(runtime.Files.ReadAllBytes(path, MaxFileBytes));
            var vertices = new List<Vector3>();
            var uvs = new List<Vector2>();
            foreach (var node in model.LogicalNodes)
            {
                if (node.Mesh is null) continue;
                var world = node.WorldMatrix;
                foreach (var primitive in node.Mesh.Primitives)
                {
                    var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                    var coordinates = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                    if (positions is null || coordinates is null) continue;
                    foreach (var (a, b, c) in primitive.GetTriangleIndices())
                        foreach (var i in new[] { a, b, c })
                        {
                            vertices.Add(Vector3.Transform(positions[i], world));
                            // glTF counts texture rows from the top; the engine's textures from the bottom.
                            uvs.Add(new Vector2(coordinates[i].X, 1 - coordinates[i].Y));
                        }
                }
            }
            if (vertices.Count == 0) throw new InvalidDataException("it holds no textured triangles");
            var normals = new Vector3[vertices.Count];
            for (var t = 0; t < vertices.Count; t += 3)
                normals[t] = normals[t + 1] = normals[t + 2] = Vector3.Normalize(Vector3.Cross(vertices[t + 1] - vertices[t], vertices[t + 2] - vertices[t]));
            return new Mesh("Colouring model", vertices.ToArray(), Enumerable.Range(0, vertices.Count).ToArray(), normals, uvs.ToArray());
        }
        catch (Exception e) when (FileFailure.Is(e) || e is InvalidDataException or ModelException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            runtime.Log.Error($"The colouring model '{file}' could not be read: {e.Message}");
            return null;
        }
    }
}
