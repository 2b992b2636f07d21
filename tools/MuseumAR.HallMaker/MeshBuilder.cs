using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.HallMaker;

/// <summary>
/// Cuts the shapes of a hall into triangles on a node: rectangles (in cells of at most half a
/// metre, so the dense mesh grows block by block), boxes, spheres and pyramids.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Largest cell of a rectangle, in metres.</summary>
    public const float Cell = 0.5f;

    /// <summary>A rectangle origin + s·u + t·v (s, t in 0..1), seen from the side u × v points to, cut into cells.</summary>
    public static void Quad(ModelNode node, Vector3 origin, Vector3 u, Vector3 v)
    {
        var nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / Cell - 1e-3f));
        var nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / Cell - 1e-3f));
        for (var i = 0; i < nu; i++)
            for (var j = 0; j < nv; j++)
            {
                var p00 = origin + u * ((float)i / nu) + v * ((float)j / nv);
                var p10 = origin + u * ((float)(i + 1) / nu) + v * ((float)j / nv);
                var p11 = origin + u * ((float)(i + 1) / nu) + v * ((float)(j + 1) / nv);
                var p01 = origin + u * ((float)i / nu) + v * ((float)(j + 1) / nv);
                Triangle(node, p00, p10, p11);
                Triangle(node, p00, p11, p01);
            }
    }

    /// <summary>A box of a size around a centre, turned by a yaw in degrees, its faces outward.</summary>
    public static void Box(ModelNode node, Vector3 centre, Vector3 size, float yaw)
    {
        var pose = Pose.FromYaw(centre, yaw);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => pose.TransformPoint(new Vector3(x, y, z));
        Vector3 D(float x, float y, float z) => pose.TransformDirection(new Vector3(x, y, z));
        Quad(node, P(-h.X, -h.Y, h.Z), D(size.X, 0, 0), D(0, size.Y, 0));      // +Z
        Quad(node, P(h.X, -h.Y, -h.Z), D(-size.X, 0, 0), D(0, size.Y, 0));     // −Z
        Quad(node, P(h.X, -h.Y, h.Z), D(0, 0, -size.Z), D(0, size.Y, 0));      // +X
        Quad(node, P(-h.X, -h.Y, -h.Z), D(0, 0, size.Z), D(0, size.Y, 0));     // −X
        Quad(node, P(-h.X, h.Y, h.Z), D(size.X, 0, 0), D(0, 0, -size.Z));      // +Y
        Quad(node, P(-h.X, -h.Y, -h.Z), D(size.X, 0, 0), D(0, 0, size.Z));     // −Y
    }

    /// <summary>A sphere of slices around and stacks from pole to pole.</summary>
    public static void Sphere(ModelNode node, Vector3 centre, float radius, int slices, int stacks)
    {
        Vector3 At(int i, int j)
        {
            var phi = MathF.PI * i / stacks;
            var theta = 2 * MathF.PI * j / slices;
            return centre + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
        }
        for (var i = 0; i < stacks; i++)
            for (var j = 0; j < slices; j++)
            {
                if (i > 0) Triangle(node, At(i, j), At(i + 1, j), At(i, j + 1));
                if (i < stacks - 1) Triangle(node, At(i, j + 1), At(i + 1, j), At(i + 1, j + 1));
            }
    }

    /// <summary>A square pyramid standing on its base.</summary>
    public static void Pyramid(ModelNode node, Vector3 baseCentre, float side, float height)
    {
        var h = side / 2;
        var apex = baseCentre + new Vector3(0, height, 0);
        Vector3[] corners = { baseCentre + new Vector3(-h, 0, h), baseCentre + new Vector3(h, 0, h), baseCentre + new Vector3(h, 0, -h), baseCentre + new Vector3(-h, 0, -h) };
        for (var i = 0; i < 4; i++) Triangle(node, corners[i], corners[(i + 1) % 4], apex);
        Triangle(node, corners[0], corners[2], corners[1]);
        Triangle(node, corners[0], corners[3], corners[2]);
    }

    /// <summary>Adds a triangle p, q, r to the node as three corners of its own, shared with no neighbour.</summary>
    public static void Triangle(ModelNode node, Vector3 p, Vector3 q, Vector3 r)
    {
        node.Positions.Add(p);
        node.Positions.Add(q);
        node.Positions.Add(r);
    }
}
