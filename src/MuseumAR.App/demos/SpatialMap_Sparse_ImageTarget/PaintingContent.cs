using System.Numerics;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace SpatialMap_Sparse_ImageTarget;

/// <summary>
/// The content placed on the painting: a gold frame round the picture ("FrameTop", "FrameBottom",
/// "FrameLeft", "FrameRight") and a plaque under it ("Plaque"), in metres in the painting's plane
/// (x right, y up, z out of the picture), its origin at the picture's centre.
/// </summary>
public static class PaintingContent
{
    private const float Bar = 0.05f, Margin = 0.06f, Depth = 0.03f;
    private static readonly Vector3 PlaqueSize = new(0.5f, 0.14f, 0.03f);
    private static readonly Color Gold = new(1f, 0.78f, 0.22f, 1f);
    private static readonly Color PlaqueColor = new(0.12f, 0.2f, 0.36f, 1f);

    /// <summary>The content object "TargetContent", hidden, its parts laid out when the painting is found.</summary>
    public static SceneObject Make(EngineRuntime rt)
    {
        var content = rt.CreateObject("TargetContent");
        foreach (var name in new[] { "FrameTop", "FrameBottom", "FrameLeft", "FrameRight" }) Part(content, name, BuiltInMeshes.Cube, Gold);
        Part(content, "Plaque", BuiltInMeshes.Cube, PlaqueColor);
        content.SetActive(false);
        return content;
    }

    /// <summary>Lays the parts out round a target image of its physical size.</summary>
    public static void Fit(SceneObject content, ImageTarget image)
    {
        float w = image.Width, h = image.Height;
        var outerWidth = w + 2 * (Margin + Bar);
        Place(content, "FrameTop", new Vector3(0, h / 2 + Margin + Bar / 2, Depth), new Vector3(outerWidth, Bar, Depth));
        Place(content, "FrameBottom", new Vector3(0, -(h / 2 + Margin + Bar / 2), Depth), new Vector3(outerWidth, Bar, Depth));
        Place(content, "FrameLeft", new Vector3(-(w / 2 + Margin + Bar / 2), 0, Depth), new Vector3(Bar, h + 2 * Margin, Depth));
        Place(content, "FrameRight", new Vector3(w / 2 + Margin + Bar / 2, 0, Depth), new Vector3(Bar, h + 2 * Margin, Depth));
        Place(content, "Plaque", new Vector3(0, -(h / 2 + Margin + Bar + 0.06f + PlaqueSize.Y / 2), Depth), PlaqueSize);
    }

    private static void Part(SceneObject content, string name, Mesh mesh, Color color)
    {
        var part = DemoScenery.Child(content, name);
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Color = color;
        renderer.Lit = false;
    }

    private static void Place(SceneObject content, string name, Vector3 at, Vector3 size)
    {
        var part = content.Transform.Find(name)!;
        part.LocalPosition = at;
        part.LocalScale = size;
    }
}
