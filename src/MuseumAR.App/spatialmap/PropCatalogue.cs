using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>
/// The editor's prop catalogue: a bench, a vase on a stand, a sign post, a statue and a video
/// panel. Each template has its collider on the root (what the dragger's ray casts hit) and its
/// meshes below; each entry has an icon drawn here, so no picture ships with the app.
/// </summary>
internal static class PropCatalogue
{
    /// <summary>The video the panel plays, relative to the streaming assets.</summary>
    public const string PanelVideo = "videos/spotlight.avi";

    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f, 1f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.72f, 1f);
    private static readonly Color Ceramic = new(0.2f, 0.45f, 0.7f, 1f);
    private static readonly Color Metal = new(0.35f, 0.37f, 0.4f, 1f);
    private static readonly Color Sign = new(0.95f, 0.78f, 0.2f, 1f);

    /// <summary>The templates, in catalogue order.</summary>
    public static readonly Template Bench = new("Bench", root =>
    {
        Collider(root, new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 0.4f));
        Part(root, "Seat", BuiltInMeshes.Cube, new Vector3(0, 0.42f, 0), new Vector3(1.2f, 0.08f, 0.4f), Wood);
        Part(root, "LegLeft", BuiltInMeshes.Cube, new Vector3(-0.5f, 0.19f, 0), new Vector3(0.08f, 0.38f, 0.36f), Metal);
        Part(root, "LegRight", BuiltInMeshes.Cube, new Vector3(0.5f, 0.19f, 0), new Vector3(0.08f, 0.38f, 0.36f), Metal);
    });

    /// <summary>A vase standing on a square stand.</summary>
    public static readonly Template Vase = new("Vase", root =>
    {
        Collider(root, new Vector3(0, 0.55f, 0), new Vector3(0.4f, 1.1f, 0.4f));
        Part(root, "Stand", BuiltInMeshes.Cube, new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.8f, 0.4f), Stone);
        Part(root, "Body", BuiltInMeshes.Sphere, new Vector3(0, 0.93f, 0), new Vector3(0.26f, 0.3f, 0.26f), Ceramic);
        Part(root, "Neck", BuiltInMeshes.Cube, new Vector3(0, 1.07f, 0), new Vector3(0.08f, 0.08f, 0.08f), Ceramic);
    });

    /// <summary>A sign post pointing the way.</summary>
    public static readonly Template SignPost = new("SignPost", root =>
    {
        Collider(root, new Vector3(0, 0.8f, 0), new Vector3(0.7f, 1.6f, 0.1f));
        Part(root, "Post", BuiltInMeshes.Cube, new Vector3(0, 0.7f, 0), new Vector3(0.06f, 1.4f, 0.06f), Metal);
        Part(root, "Board", BuiltInMeshes.Cube, new Vector3(0, 1.35f, 0.04f), new Vector3(0.7f, 0.4f, 0.03f), Sign);
    });

    /// <summary>A small statue on a plinth.</summary>
    public static readonly Template Statue = new("Statue", root =>
    {
        Collider(root, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f));
        Part(root, "Plinth", BuiltInMeshes.Cube, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.5f), Stone);
        Part(root, "Figure", BuiltInMeshes.Cube, new Vector3(0, 0.95f, 0), new Vector3(0.22f, 0.7f, 0.16f), Stone);
        Part(root, "Head", BuiltInMeshes.Sphere, new Vector3(0, 1.42f, 0), new Vector3(0.18f, 0.2f, 0.18f), Stone);
    });

    /// <summary>A standing panel that plays the spotlight video.</summary>
    public static readonly Template VideoPanel = new("VideoPanel", root =>
    {
        Collider(root, new Vector3(0, 1.1f, 0), new Vector3(1.2f, 0.75f, 0.06f));
        var player = root.AddComponent<VideoPlayer>();
        player.Source = VideoSourceMode.Clip;
        player.Clip = PanelVideo;
        player.IsLooping = true;
        // The agent gives the player its address (a copy on Android, the web copy from API 29) and plays it only when allowed.
        root.AddComponent<VideoPlayerAgent>().VideoInStreamingAssets = PanelVideo;
        Part(root, "Frame", BuiltInMeshes.Cube, new Vector3(0, 1.1f, -0.02f), new Vector3(1.24f, 0.75f, 0.03f), Metal);
        var screen = Part(root, "Screen", BuiltInMeshes.Quad, new Vector3(0, 1.1f, 0.001f), new Vector3(1.16f, 0.66f, 1f), Color.White);
        screen.Texture = player;
        screen.Lit = false;
        Part(root, "Stand", BuiltInMeshes.Cube, new Vector3(0, 0.37f, -0.02f), new Vector3(0.06f, 0.74f, 0.06f), Metal);
    });

    /// <summary>Puts the catalogue on an active object named "PropCollection", so it is in use before any map loads.</summary>
    public static PropCollection Build(EngineRuntime rt)
    {
        var obj = rt.CreateObject("PropCollection");
        var collection = obj.AddComponent<PropCollection>();
        collection.Templets.Add(Entry(Bench, Wood, IconShape.Bench));
        collection.Templets.Add(Entry(Vase, Ceramic, IconShape.Vase));
        collection.Templets.Add(Entry(SignPost, Sign, IconShape.Sign));
        collection.Templets.Add(Entry(Statue, Stone, IconShape.Statue));
        collection.Templets.Add(Entry(VideoPanel, new Color(0.2f, 0.2f, 0.25f, 1f), IconShape.Screen));
        return collection;
    }

    private static PropCollection.Templet Entry(Template template, Color color, IconShape shape) =>
        new() { Object = template, Icon = Icon(template.Name, color, shape) };

    private static void Collider(SceneObject root, Vector3 center, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    private static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var part = root.Runtime.CreateObject(name);
        part.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Color = color;
        return renderer;
    }

    private enum IconShape { Bench, Vase, Sign, Statue, Screen }

    // A 128-pixel icon: a light tile with the prop's outline in its colour.
    private static Texture2D Icon(string name, Color color, IconShape shape)
    {
        const int size = 128;
        var icon = new Texture2D(size, size, TextureFormat.Rgba32) { Name = name + "Icon" };
        Fill(icon, 0, 0, size, size, new Color(0.93f, 0.95f, 0.98f, 1f));
        var dark = new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 1f);
        switch (shape)
        {
            case IconShape.Bench:
                Fill(icon, 16, 62, 112, 74, color);
                Fill(icon, 24, 24, 32, 62, dark);
                Fill(icon, 96, 24, 104, 62, dark);
                break;
            case IconShape.Vase:
                Fill(icon, 44, 16, 84, 70, new Color(0.7f, 0.7f, 0.68f, 1f));
                Circle(icon, 64, 90, 22, color);
                Fill(icon, 58, 106, 70, 118, color);
                break;
            case IconShape.Sign:
                Fill(icon, 60, 12, 68, 100, new Color(0.35f, 0.37f, 0.4f, 1f));
                Fill(icon, 22, 76, 106, 112, color);
                break;
            case IconShape.Statue:
                Fill(icon, 36, 12, 92, 48, dark);
                Fill(icon, 52, 48, 76, 96, color);
                Circle(icon, 64, 106, 12, color);
                break;
            case IconShape.Screen:
                Fill(icon, 14, 40, 114, 104, color);
                Fill(icon, 20, 46, 108, 98, new Color(0.3f, 0.6f, 0.95f, 1f));
                Fill(icon, 60, 14, 68, 40, color);
                // A play mark: the panel plays a video.
                for (var y = 56; y < 88; y++)
                    for (var x = 54; x < 54 + (16 - Math.Abs(y - 72)); x++) icon.SetPixel(x, y, Color.White);
                break;
        }
        icon.Apply();
        return icon;
    }

    private static void Fill(Texture2D t, int x0, int y0, int x1, int y1, Color c)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) t.SetPixel(x, y, c);
    }

    private static void Circle(Texture2D t, int cx, int cy, int r, Color c)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, c);
    }
}
