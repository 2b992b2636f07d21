using MuseumAR.App.Demos;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "ImageTracking_Targets": every image target the SDK knows in the place (the
/// built-in hall's paintings P1–P4, its poster and the colouring page Page1), each an object "ImageTarget" + its name
/// ("ImageTargetP1"…) found in the camera image by the features of its picture, all at once, with
/// content on each found one (a tinted frame and a turning cube in a colour of its own) and its name
/// in a tag above it; the status panel lists what is tracked, and the popup tells each find and loss.
/// </summary>
public static class ImageTracking_TargetsScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Image Tracking";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var tracker = TargetScenery.ImageTracker(session);
        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<ImageTracking_Targets.UIController>();
        var names = HallSense.Find(rt)?.ImageTargetNames ?? [];
        var targets = new List<ImageTargetController>();
        for (var i = 0; i < names.Count; i++)
        {
            var colour = TargetScenery.Colours[i % TargetScenery.Colours.Length];
            var target = TargetScenery.ImageTarget(rt, "ImageTarget" + names[i], names[i], tracker, colour);
            targets.Add(target);
            TargetScenery.Tag(canvas, "Tag" + names[i], names[i], target.GetComponentInChildren<TargetContent>(includeInactive: true)!, colour);
        }
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 9);
        panel.Session = session;
        panel.Targets = targets;
    }
}
