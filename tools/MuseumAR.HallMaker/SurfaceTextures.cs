using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.ArSdk.World.Looks;

namespace MuseumAR.HallMaker;

/// <summary>
/// Gives every surface of a hall model whose kind has a look (<see cref="SurfaceLooks"/>) that
/// look's texture, with texture coordinates laid flat on the plane each face most nearly lies in
/// (<see cref="BoxMapping"/>). Its colour stays as the material's base colour, which the texture
/// multiplies. Pictures keep their own.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Textures the model's surfaces in place.</summary>
    public static void Apply(HallModel model)
    {
        foreach (var node in model.Roots) Apply(node, null);
    }

    private static void Apply(ModelNode node, string? inheritedKind)
    {
        var kind = node.Kind ?? inheritedKind;
        if (node.Positions.Count > 0 && node.Picture is null && kind is not null && HallFile.SurfaceKinds.TryGetValue(kind, out var surface) && SurfaceLooks.For(surface) is { } look)
            Lay(node, look.Texture, look.Tile);
        foreach (var child in node.Children) Apply(child, kind);
    }

    /// <summary>Lays a texture on a node's triangles, box-mapped at one repeat per <paramref name="tile"/> metres.</summary>
    public static void Lay(ModelNode node, MuseumAR.Engine.Rendering.Texture2D texture, float tile)
    {
        node.Picture = texture;
        node.TexCoords = new List<Vector2>(node.Positions.Count);
        for (var t = 0; t < node.Positions.Count; t += 3)
        {
            Vector3 a = node.Positions[t], b = node.Positions[t + 1], c = node.Positions[t + 2];
            var normal = Vector3.Cross(b - a, c - a);
            foreach (var p in new[] { a, b, c })
            {
                // The file's texture coordinates start at the image's top; the mapping's at its bottom.
                var uv = BoxMapping.At(p, normal, tile);
                node.TexCoords.Add(new Vector2(uv.X, 1 - uv.Y));
            }
        }
    }
}
