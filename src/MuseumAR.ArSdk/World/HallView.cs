using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The scene objects that draw the hall (the camera image is the hall seen from the device): one
/// object per surface in its colour and texture, lit as much as the surface's light says, the
/// paintings as textured quads. A surface larger than a block is cut into blocks of a few metres, each a child
/// object with a mesh of its own, so that what lies out of a view costs its bounds alone and near
/// blocks are drawn before far ones. Sculptures are smooth where their faces meet at a shallow
/// angle. No colliders: the app's ray casts must not see the real hall, only what the SDK reports
/// (the dense mesh).
/// </summary>
public static class HallView
{
    /// <summary>Side of the cubes a surface's triangles are grouped in, in metres.</summary>
    public const float BlockSize = 4f;

    // Faces of a sculpture meeting at less than this share their corners' normals.
    private const float SmoothBelowDegrees = 40f;

    /// <summary>Builds the hierarchy under one object; its placement maps the hall's frame into the scene. Colouring pages show what <paramref name="pages"/> holds of them.</summary>
    public static SceneObject Build(EngineRuntime runtime, Hall hall, PageColours? pages = null)
    {
        var root = runtime.CreateObject("World");
        foreach (var s in hall.Surfaces)
        {
            var obj = runtime.CreateObject(s.Name);
            obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            if (s.Kind == SurfaceKind.Picture && s.Painting is { } painting)
            {
                obj.Transform.LocalPosition = painting.Centre;
                obj.Transform.LocalRotation = painting.Pose.Rotation;
                obj.Transform.LocalScale = new Vector3(painting.Width, painting.Height, 1);
                obj.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Quad;
                var picture = obj.AddComponent<MeshRenderer>();
                picture.Texture = pages?.PictureOf(painting) ?? painting.Picture;
                picture.Light = s.Light;
                picture.DoubleSided = s.DoubleSided;
                continue;
            }
            var blocks = Blocks(hall, s);
            if (blocks.Count == 1)
            {
                Draw(obj, hall, s, blocks[0]);
                continue;
            }
            foreach (var block in blocks)
            {
                var child = runtime.CreateObject("Block");
                child.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
                Draw(child, hall, s, block);
            }
        }
        return root;
    }

    private static void Draw(SceneObject obj, Hall hall, HallSurface s, List<int> triangles)
    {
        var vertices = new Vector3[triangles.Count * 3];
        var indices = new int[vertices.Length];
        var normals = new Vector3[vertices.Length];
        var uvs = s.Texture is not null && hall.UvA is not null ? new Vector2[vertices.Length] : null;
        for (var k = 0; k < triangles.Count; k++)
        {
            var t = triangles[k];
            hall.WriteCorners(t, vertices, indices, k);
            normals[3 * k] = normals[3 * k + 1] = normals[3 * k + 2] = hall.Normals[t];
            if (uvs is null) continue;
            uvs[3 * k] = hall.UvA![t];
            uvs[3 * k + 1] = hall.UvB![t];
            uvs[3 * k + 2] = hall.UvC![t];
        }
        if (s.Kind == SurfaceKind.Sculpture) Smooth(vertices, normals);
        obj.AddComponent<MeshFilter>().Mesh = new Mesh("Hall " + s.Name, vertices, indices, normals, uvs);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Color = s.Color;
        renderer.Texture = s.Texture;
        renderer.Light = s.Light;
        renderer.DoubleSided = s.DoubleSided;
    }

    // The surface's triangles by the block their centre lies in, blocks in the order first met; a
    // surface no bigger than a block stays whole.
    private static List<List<int>> Blocks(Hall hall, HallSurface s)
    {
        var blocks = new List<List<int>>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var t = s.FirstTriangle; t < s.FirstTriangle + s.TriangleCount; t++)
        {
            min = Vector3.Min(min, Vector3.Min(hall.A[t], Vector3.Min(hall.B[t], hall.C[t])));
            max = Vector3.Max(max, Vector3.Max(hall.A[t], Vector3.Max(hall.B[t], hall.C[t])));
        }
        var extent = max - min;
        if (s.TriangleCount == 0 || MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= BlockSize)
        {
            blocks.Add(Enumerable.Range(s.FirstTriangle, s.TriangleCount).ToList());
            return blocks;
        }
        var byCell = new Dictionary<(int, int, int), int>();
        for (var t = s.FirstTriangle; t < s.FirstTriangle + s.TriangleCount; t++)
        {
            var centre = (hall.A[t] + hall.B[t] + hall.C[t]) / (3 * BlockSize);
            var cell = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            if (!byCell.TryGetValue(cell, out var block))
            {
                block = blocks.Count;
                byCell.Add(cell, block);
                blocks.Add(new List<int>());
            }
            blocks[block].Add(t);
        }
        return blocks;
    }

    // Each corner's normal becomes the mean of the faces at its position that turn from its own
    // face by less than the smoothing angle, so a sphere is round and a cube keeps its edges.
    private static void Smooth(Vector3[] vertices, Vector3[] faceNormals)
    {
        var limit = MathF.Cos(SmoothBelowDegrees * MathF.PI / 180f);
        var corners = new Dictionary<Vector3, List<int>>();
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!corners.TryGetValue(vertices[i], out var list)) corners.Add(vertices[i], list = new List<int>());
            list.Add(i);
        }
        var smooth = new Vector3[vertices.Length];
        foreach (var list in corners.Values)
            foreach (var i in list)
            {
                var sum = Vector3.Zero;
                foreach (var j in list)
                    if (Dot(faceNormals[i], faceNormals[j]) >= limit) sum += faceNormals[j];
                smooth[i] = sum / MathF.Sqrt(Dot(sum, sum));
            }
        smooth.CopyTo(faceNormals, 0);
    }

    // Written out term by term: the library's products may be fused on one machine and not on
    // another, and the pictures must be the same everywhere.
    private static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
}
