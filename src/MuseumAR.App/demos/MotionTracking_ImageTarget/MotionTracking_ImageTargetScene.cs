using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>The scene "MotionTracking_ImageTarget".</summary>
public static class MotionTracking_ImageTargetScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Motion Tracking + Image Target";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<MotionTracking_ImageTarget.UIController>(rt, Title);
}
