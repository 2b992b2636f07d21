using System.Numerics;
using MuseumAR.App.Scenes.SparseSpatialMap;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The spatial-map editor ("SparseSpatialMap"): the main camera, the prop catalogue, and one
/// canvas with the view manager's four views, the status panel and the way back. The AR session
/// and the map controllers are templates the view manager instantiates per view.
/// </summary>
public static class SparseSpatialMapScene
{
    /// <summary>The AR session object: the session on its root, a world root, a motion-tracking camera device and a sparse-map worker below it.</summary>
    public static readonly Template ARSessionTemplate = new("ARSession", root =>
    {
        root.AddComponent<ArSession>();
        Child(root, "WorldRoot").AddComponent<WorldRootController>();
        Child(root, "MotionTrackingCamera").AddComponent<MotionTrackingCamera>();
        Child(root, "SparseMapWorker").AddComponent<SparseMapWorker>();
    });

    /// <summary>A map controller whose points are drawn small and light grey until the map is localized.</summary>
    public static readonly Template MapControllerTemplate = new("MapController", root =>
    {
        var controller = root.AddComponent<MapController>();
        var look = controller.PointCloudLook;
        look.StartColor = new Color(0.85f, 0.87f, 0.9f, 1f);
        look.StartSize = 5f;
        controller.PointCloudLook = look;
    });

    /// <summary>Builds the editor scene "SparseSpatialMap": the prop catalogue, the view manager and its views, and the status panel.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt).Background = new Color(0.05f, 0.06f, 0.08f, 1f);

        PropCatalogue.Build(rt);

        var managerObject = rt.CreateObject("ViewManager");
        var views = managerObject.AddComponent<ViewManager>();
        views.ARSessionTemplate = ARSessionTemplate;
        views.MapControllerTemplate = MapControllerTemplate;
        views.MainViewRecycleBinClearMapCacheOnly = false;

        var canvas = UiBuilder.Canvas(rt);
        // Below the top bar, over the camera view; it takes no touches, and it comes first so the views
        // (the upload form, the edit panels) draw over it.
        var panel = UiBuilder.Box(canvas.Transform, "StatusPanel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(32, -620), new Vector2(-32, -170));
        var background = UiBuilder.Background(panel, UiBuilder.PanelColor with { A = 0.6f }, hitTestable: false);
        var status = UiBuilder.Label(panel.Transform, "Status", "", 32, TextAlignment.UpperLeft, inset: 24);
        panel.AddComponent<StatusPanel>().Background = background;
        ArSdk.HallSense.Find(rt)?.Popup.KeepClearOf(background);
        views.Status = status;

        MainViewBuilder.Build(canvas.Transform, views);
        CreateViewBuilder.Build(canvas.Transform, views);
        EditViewBuilder.Build(canvas.Transform, views);
        PreviewViewBuilder.Build(canvas.Transform, views);

        BackControl.Place(canvas);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = parent.Runtime.CreateObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }
}
