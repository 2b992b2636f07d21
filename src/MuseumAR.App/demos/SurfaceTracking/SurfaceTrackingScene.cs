using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>The scene "SurfaceTracking".</summary>
public static class SurfaceTrackingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Surface Tracking";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<SurfaceTracking.UIController>(rt, Title);
}
