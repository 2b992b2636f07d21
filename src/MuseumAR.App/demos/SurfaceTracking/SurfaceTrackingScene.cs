using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>Builds the scene "SurfaceTracking": a box dragged across the floor.</summary>
public static class SurfaceTrackingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Surface Tracking";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<SurfaceTracking.UIController>(rt, Title);
}
