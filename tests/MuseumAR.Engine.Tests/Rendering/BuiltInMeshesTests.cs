using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Tests.Rendering;

public class BuiltInMeshesTests
{
    // How far the mesh's surface lies inside the true sphere of diameter 1 at its deepest (the
    // middle of a face), as a share of the radius.
    private static float Sag(Mesh mesh)
    {
        var deepest = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // the poles' faces of no area
            deepest = MathF.Max(deepest, 0.5f - MathF.Abs(Vector3.Dot(Vector3.Normalize(n), a)));
        }
        return deepest / 0.5f;
    }

    [Fact]
    public void The_sphere_s_stand_ins_stray_from_its_outline_by_at_most_half_a_pixel_where_they_may_stand_in()
    {
        var sphere = BuiltInMeshes.Sphere;
        var levels = 0;
        for (var mesh = sphere; mesh.Coarser is { } coarser; mesh = coarser, levels++)
        {
            Assert.True(coarser.TriangleCount * 3 <= mesh.TriangleCount, $"a stand-in of {coarser.TriangleCount} faces for one of {mesh.TriangleCount}");
            var strays = Sag(coarser) * mesh.CoarserWithin;
            Assert.True(strays <= 0.5f, $"the {coarser.TriangleCount}-face stand-in strays {strays:0.00} pixels at {mesh.CoarserWithin} pixels in radius");
            // Within the sphere's own box: leaving it out of view by the sphere's bounds leaves out nothing it would show.
            Assert.True(Vector3.Min(coarser.Bounds.Min, sphere.Bounds.Min) == sphere.Bounds.Min && Vector3.Max(coarser.Bounds.Max, sphere.Bounds.Max) == sphere.Bounds.Max);
        }
        Assert.Equal(2, levels);
    }
}
