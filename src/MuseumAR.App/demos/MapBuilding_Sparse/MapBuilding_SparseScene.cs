using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>The scene "MapBuilding_Sparse".</summary>
public static class MapBuilding_SparseScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Sparse Map Building";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) =>
        MapBuildingDemoScene.Build<MapBuilding_Sparse.MapBuilding_SparseSample>(rt, Title, withDense: false);
}
