using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "ImageTracking_MultiTarget_SameImage": one image target whose picture hangs in
/// several places (the exhibition poster, "Poster", in three copies), followed as several
/// instances at once — up to the panel's <c>MaxInstances</c>, each an object "Instance1",
/// "Instance2"… with its own pose, content and numbered tag.
/// </summary>
public static class ImageTracking_MultiTarget_SameImageScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Several Targets from One Image";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var tracker = TargetScenery.ImageTracker(session);
        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<ImageTracking_MultiTarget_SameImage.UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 9);
        panel.Session = session;
        panel.Tracker = tracker;
        panel.Canvas = canvas;
    }
}
