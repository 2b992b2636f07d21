using MuseumAR.ArSdk;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Engine;
using MuseumAR.Engine.Ui;
using SpatialMap_Sparse_ImageTarget;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "SpatialMap_Sparse_ImageTarget": a sparse map ("MapController") built together with the
/// hall's image target ("ImageTarget"); the content placed on the painting ("TargetContent") is kept
/// in the map's frame, "SaveMap" hosts the map, and a new session then finds the content again
/// through the map alone. A hint says where the painting hangs.
/// </summary>
public static class SpatialMap_Sparse_ImageTargetScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Sparse Map + Image Target";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var worker = DemoScenery.SparseMapBuilding(session);
        var target = rt.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        var content = PaintingContent.Make(rt);

        var canvas = DemoScenery.Canvas(rt);
        var ui = rt.CreateObject("UIController").AddComponent<UIController>();
        // Device sensing adds the inlier line: the panel grows by it.
        var inlierLine = HallSense.Find(rt)?.Sensing == SensingMode.Device ? 1 : 0;
        ui.Status = DemoScenery.StatusPanel(canvas, Title, 10 + inlierLine);
        ui.Session = session;
        ui.Map = worker.BuilderMapController;
        ui.Target = target;
        ui.Content = content;
        ui.SaveButton = DemoScenery.BottomButton(canvas, "SaveMap", UIController.SaveText, 0, 1);
        ui.SaveButton.OnClick.AddListener(ui.SaveMap);
        ui.SaveLabel = ui.SaveButton.GetComponentInChildren<Label>();

        ui.Hint = DemoScenery.HintPanel(canvas, target, aboveControls: true, "Point the camera at {0}", "This hall has no painting to place the content on",
            "The frame and the plaque stand on the painting, in the map");
    }
}
