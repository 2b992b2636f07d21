using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.ArSdk.Tests.World;

public class HallViewTests
{
    private static (Hall Hall, SceneObject Root) Build(string name)
    {
        using var data = new TempDataDirectory();
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = data.Path }, new SceneRegistry());
        var hall = Halls.Load(Halls.Resolve(TestHalls.Assets, name));
        return (hall, HallView.Build(runtime, hall));
    }

    private static IEnumerable<SceneObject> Below(SceneObject o)
    {
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            yield return child;
            foreach (var c in Below(child)) yield return c;
        }
    }

    [Fact]
    public void Each_surface_is_drawn_in_its_colour_texture_and_light_in_blocks_of_a_few_metres()
    {
        var (hall, root) = Build("gallery");
        foreach (var s in hall.Surfaces.Where(s => s.Kind != SurfaceKind.Picture))
        {
            var obj = root.Transform.Find(s.Name)!.SceneObject;
            var parts = new[] { obj }.Concat(Below(obj)).Where(o => o.GetComponent<MeshRenderer>() is not null).ToList();
            Assert.Equal(s.TriangleCount, parts.Sum(p => p.GetComponent<MeshFilter>()!.Mesh!.TriangleCount));
            foreach (var part in parts)
            {
                var r = part.GetComponent<MeshRenderer>()!;
                var mesh = part.GetComponent<MeshFilter>()!.Mesh!;
                Assert.Equal((s.Color, s.Light), (r.Color, r.Light));
                Assert.Same(s.Texture, r.Texture);
                Assert.NotNull(mesh.Uvs);
                // A block's triangles have their centres in one cube of the block's size.
                var size = mesh.Bounds.Max - mesh.Bounds.Min;
                Assert.True(size.X <= 2 * HallView.BlockSize && size.Z <= 2 * HallView.BlockSize, $"{s.Name}: a block {size} across");
            }
        }
        Assert.True(Below(root.Transform.Find("Floor")!.SceneObject).Count() > 20, "the gallery's floor should be cut into many blocks");
    }

    [Fact]
    public void A_painting_is_a_lit_quad_showing_its_picture_and_a_sculpture_is_smooth_where_its_faces_meet_shallowly()
    {
        var (hall, root) = Build("hall");
        var p1 = root.Transform.Find("P1")!.SceneObject;
        var picture = p1.GetComponent<MeshRenderer>()!;
        Assert.Same(hall.FindPainting("P1")!.Picture, picture.Texture);
        Assert.True(picture.Lit);

        // The bronze sphere: its corners' normals point away from its centre, each its own way.
        var sphere = root.Transform.Find("Sphere")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        var centre = (sphere.Bounds.Min + sphere.Bounds.Max) / 2;
        for (var i = 0; i < sphere.Vertices.Length; i++)
            Assert.True(Vector3.Dot(sphere.Normals[i], Vector3.Normalize(sphere.Vertices[i] - centre)) > 0.97f, $"corner {i}'s normal {sphere.Normals[i]} is not the sphere's");
        // The stacked cubes keep their edges: a corner's normal is its face's.
        var cubes = root.Transform.Find("Cubes")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        for (var t = 0; t < cubes.TriangleCount; t++)
        {
            var (a, b, c) = (cubes.Vertices[3 * t], cubes.Vertices[3 * t + 1], cubes.Vertices[3 * t + 2]);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(cubes.Normals[3 * t], face) > 0.999f);
        }
    }
}
