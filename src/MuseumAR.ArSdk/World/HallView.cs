using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The scene objects that draw the hall (the camera image is the hall seen from the device): one
/// mesh per surface in the file's colours, the paintings as textured quads. No colliders: the app's
/// ray casts must not see the real hall, only what the SDK reports (the dense mesh).
/// </summary>
public static class HallView
{
    /// <summary>Builds the hierarchy under one object; its placement maps the hall's frame into the scene.</summary>
    public static SceneObject Build(EngineRuntime runtime, Hall hall)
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
                obj.Transform.LocalScale = new System.Numerics.Vector3(painting.Width, painting.Height, 1);
                obj.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Quad;
                var r = obj.AddComponent<MeshRenderer>();
                r.Texture = painting.Picture;
                r.Lit = false;
                continue;
            }
            var vertices = new System.Numerics.Vector3[s.TriangleCount * 3];
            var indices = new int[vertices.Length];
            for (var t = 0; t < s.TriangleCount; t++) hall.WriteCorners(s.FirstTriangle + t, vertices, indices, t);
            var normals = new System.Numerics.Vector3[vertices.Length];
            for (var t = 0; t < s.TriangleCount; t++)
                normals[3 * t] = normals[3 * t + 1] = normals[3 * t + 2] = hall.Normals[s.FirstTriangle + t];
            obj.AddComponent<MeshFilter>().Mesh = new Mesh("Hall " + s.Name, vertices, indices, normals);
            obj.AddComponent<MeshRenderer>().Color = s.Color;
        }
        return root;
    }
}
