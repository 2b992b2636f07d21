using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>Builds the scene "MapBuilding_Sparse": a sparse map built as the user walks, and a cube to drag onto its points.</summary>
public static class MapBuilding_SparseScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Sparse Map Building";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) =>
        MapBuildingDemoScene.Build<MapBuilding_Sparse.MapBuilding_SparseSample>(rt, Title, withDense: false);
}
