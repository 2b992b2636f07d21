using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>Builds the scene "MotionTracking": a cube in the air to move, turn and scale by touch.</summary>
public static class MotionTrackingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Motion Tracking";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt) => TrackingDemoScene.Build<MotionTracking.UIController>(rt, Title);
}
