using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>Builds the scene "MotionTracking_ImageTarget": motion tracking with the painting P1 as an image target.</summary>
public static class MotionTracking_ImageTargetScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Motion Tracking + Image Target";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<MotionTracking_ImageTarget.UIController>(rt, Title);
}
