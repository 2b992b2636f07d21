using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>The scene "SurfaceTracking_ImageTarget".</summary>
public static class SurfaceTracking_ImageTargetScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Surface Tracking + Image Target";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<SurfaceTracking_ImageTarget.UIController>(rt, Title);
}
