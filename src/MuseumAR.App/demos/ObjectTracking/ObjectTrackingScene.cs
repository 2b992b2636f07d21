using MuseumAR.App.Demos;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "ObjectTracking": the hall's object target (the built-in hall's stacked cubes,
/// "ObjectTarget") found in the camera image by the features of its model and followed with its
/// full pose, outlined while it is tracked, with its name in a tag above it; the status panel says
/// which object and whether it is tracked, and the popup tells when it is found and lost.
/// </summary>
public static class ObjectTrackingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Object Tracking";

    /// <summary>The outline's colour.</summary>
    public static readonly Color OutlineColour = new(0.2f, 1f, 0.6f, 1f);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var tracker = TargetScenery.ObjectTracker(session);
        var target = TargetScenery.ObjectTarget(rt, tracker, OutlineColour);
        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<ObjectTracking.UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 9);
        panel.Session = session;
        panel.Target = target;
        var content = target.GetComponentInChildren<TargetContent>(includeInactive: true)!;
        panel.Tag = TargetScenery.Tag(canvas, "TargetTag", "", content, OutlineColour with { R = 0.1f, G = 0.55f, B = 0.35f });
    }
}
