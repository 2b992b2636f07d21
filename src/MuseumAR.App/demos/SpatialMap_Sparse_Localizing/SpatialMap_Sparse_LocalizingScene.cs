using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using SpatialMap_Sparse_Localizing;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "SpatialMap_Sparse_Localizing": the session localizes against the map that ships with
/// the app for the hall being played ("MapController", from assets/maps/HALL.map) without the editor
/// or a map service, and markers placed in the map's frame ("MapContent") stand at the hall's
/// paintings and sculptures once it is found. In a hall no shipped map fits there is no map to load:
/// the panel says so. The switch "ShowPointCloud" shows or hides the map's points.
/// </summary>
public static class SpatialMap_Sparse_LocalizingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Fixed Map Localization";

    private static readonly Color Gold = new(1f, 0.78f, 0.22f, 1f);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var worker = DemoScenery.Child(session.SceneObject, "SparseMapWorker").AddComponent<SparseMapWorker>();
        worker.LocalizerConfig.LocalizationMode = LocalizationMode.UntilSuccess;
        var shipped = ShippedMap.For(HallSense.Find(rt)?.ShippedHallName);
        var map = rt.CreateObject("MapController").AddComponent<MapController>();
        map.SourceType = MapSourceType.Asset;
        map.PointCloudLook = map.PointCloudLook with { StartColor = new Color(0.45f, 0.85f, 1f, 0.6f) };
        var content = rt.CreateObject("MapContent");
        content.Transform.SetParent(map.Transform, keepWorldPlacement: false);
        if (shipped is not null)
        {
            // Attached only with a map to load: a controller left detached loads nothing.
            map.AssetSource = shipped.Asset;
            map.MapWorker = worker;
            foreach (var marker in shipped.Markers) Marker(content, marker.Name, shipped.InMap(marker), marker.PointsUp);
        }

        var canvas = DemoScenery.Canvas(rt);
        var ui = rt.CreateObject("UIController").AddComponent<SpatialMap_Sparse_Localizing.UIController>();
        // Device sensing adds the inlier line: the panel grows by it.
        var inlierLine = HallSense.Find(rt)?.Sensing == SensingMode.Device ? 1 : 0;
        ui.Status = DemoScenery.StatusPanel(canvas, Title, 9 + inlierLine);
        ui.Session = session;
        ui.Map = map;
        ui.Content = content;
        ui.Shipped = shipped;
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
