using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>The scene "MapBuilding_Sparse_Dense", with the button that switches where drags put the cube.</summary>
public static class MapBuilding_Sparse_DenseScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Sparse + Dense Map Building";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        var panel = MapBuildingDemoScene.Build<MapBuilding_Sparse_Dense.MapBuilding_Sparse_DenseSample>(rt, Title, withDense: true);
        var canvas = panel.Status!.GetComponentInParent<MuseumAR.Engine.Ui.Canvas>()!.SceneObject;
        DemoScenery.BottomButton(canvas, "SwitchMoveLocation", "Sparse / Dense", 0, 1).OnClick.AddListener(panel.SwitchMoveLocation);
    }
}
