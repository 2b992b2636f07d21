using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "SpatialMap_Sparse_Localizing": the session localizes against the map of the hall that
/// ships with the app ("MapController", from assets/maps/hall.map) without the editor or a map
/// service, and markers placed in the map's frame ("MapContent") stand above the hall's paintings
/// and sculptures once it is found. The switch "ShowPointCloud" shows or hides the map's points.
/// </summary>
public static class SpatialMap_Sparse_LocalizingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Fixed Map Localization";

    /// <summary>The shipped map, relative to the streaming assets.</summary>
    public const string MapAsset = "maps/hall.map";

    /// <summary>
    /// Where the map's frame lies in the hall: it was made from the hall's start pose, level and
    /// facing north (assets/maps/README.md), so a place of the hall is the same place in the map's
    /// frame moved by this.
    /// </summary>
    public static readonly Vector3 MapOrigin = new(0, 1.5f, 3);

    /// <summary>
    /// The markers and where each one's ball stands in the hall: under each painting, pointing up at
    /// it, and over each sculpture, pointing down at it (below eye level, clear of the status panel).
    /// </summary>
    public static readonly (string Name, Vector3 Hall, bool PointsUp)[] Markers =
    {
        ("MarkerP1", new(-3, 0.95f, -4.35f), true),
        ("MarkerP2", new(3, 0.85f, -4.35f), true),
        ("MarkerP3", new(-6.85f, 0.9f, 0), true),
        ("MarkerP4", new(6.85f, 0.75f, -1), true),
        ("MarkerSphere", new(-3, 1.65f, 0), false),
        ("MarkerCubes", new(0, 1.72f, -1.5f), false),
        ("MarkerPyramid", new(3, 1.75f, 0), false),
    };

    private static readonly Color Gold = new(1f, 0.78f, 0.22f, 1f);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var worker = DemoScenery.Child(session.SceneObject, "SparseMapWorker").AddComponent<SparseMapWorker>();
        worker.LocalizerConfig.LocalizationMode = LocalizationMode.UntilSuccess;
        var map = rt.CreateObject("MapController").AddComponent<MapController>();
        map.SourceType = MapSourceType.Asset;
        map.AssetSource = MapAsset;
        map.PointCloudLook = map.PointCloudLook with { StartColor = new Color(0.45f, 0.85f, 1f, 0.6f) };
        map.MapWorker = worker;

        var content = rt.CreateObject("MapContent");
        content.Transform.SetParent(map.Transform, keepWorldPlacement: false);
        foreach (var (name, hall, up) in Markers) Marker(content, name, hall - MapOrigin, up);

        var canvas = DemoScenery.Canvas(rt);
        var ui = rt.CreateObject("UIController").AddComponent<SpatialMap_Sparse_Localizing.UIController>();
        // Device sensing adds the inlier line: the panel grows by it.
        var inlierLine = HallSense.Find(rt)?.Sensing == SensingMode.Device ? 1 : 0;
        ui.Status = DemoScenery.StatusPanel(canvas, Title, 9 + inlierLine);
        ui.Session = session;
        ui.Map = map;
        ui.Content = content;
        DemoScenery.BottomToggle(canvas, "ShowPointCloud", "Map Points", true, 0, 1).OnValueChanged.AddListener(ui.ShowPointCloud);
    }

    // A gold pin: a ball with a short stick pointing at the exhibit.
    private static void Marker(SceneObject parent, string name, Vector3 local, bool pointsUp)
    {
        var marker = parent.Runtime.CreateObject(name);
        marker.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        marker.Transform.LocalPosition = local;
        Part(marker, "Head", BuiltInMeshes.Sphere, Vector3.Zero, new Vector3(0.14f));
        Part(marker, "Stick", BuiltInMeshes.Cube, new Vector3(0, pointsUp ? 0.14f : -0.14f, 0), new Vector3(0.025f, 0.16f, 0.025f));
    }

    private static void Part(SceneObject marker, string name, Mesh mesh, Vector3 at, Vector3 size)
    {
        var part = DemoScenery.Child(marker, name);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Color = Gold;
        renderer.Lit = false;
    }
}
