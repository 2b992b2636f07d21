using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>Builds the scene "SurfaceTracking_ImageTarget": a box on the floor with the painting P1 tracked beside it.</summary>
public static class SurfaceTracking_ImageTargetScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Surface Tracking + Image Target";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<SurfaceTracking_ImageTarget.UIController>(rt, Title);
}
