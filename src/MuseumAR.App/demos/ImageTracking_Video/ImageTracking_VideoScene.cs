using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "ImageTracking_Video": a video panel "VideoPanel" on the hall's image target
/// ("ImageTarget"; the built-in hall's P1) that shows and plays the spotlight video while the
/// painting is in view, a hint that says where the painting hangs, a status panel, and the button
/// "SwitchAspectMode" that steps how the video is laid onto the painting.
/// </summary>
public static class ImageTracking_VideoScene
{
    /// <summary>The title of its launcher button.</summary>
    public const string Title = "Image Target Video";

    /// <summary>The video the panel plays, relative to the streaming assets.</summary>
    public const string Video = "videos/spotlight.avi";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        DemoScenery.Session(rt);

        var target = rt.CreateObject("ImageTarget");
        var controller = target.AddComponent<ImageTargetController>();
        // The target's object takes the painting's pose and a uniform scale of its width, so a unit
        // quad fits the picture once the agent scales it to the picture's proportions.
        var panel = rt.CreateObject("VideoPanel");
        panel.Transform.SetParent(target.Transform, keepWorldPlacement: false);
        panel.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
        panel.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Quad;
        var player = panel.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        // The video fills the painting, as it always has; the aspect-mode button steps on from there.
        player.AspectMode = VideoAspectMode.Stretch;
        var renderer = panel.AddComponent<MeshRenderer>();
        renderer.Texture = player;
        renderer.Lit = false;
        var agent = panel.AddComponent<ImageTracking_Video.VideoPlayerAgent>();
        agent.VideoInStreamingAssets = Video;
        agent.FitTarget = true;

        var canvas = DemoScenery.Canvas(rt);
        var ui = rt.CreateObject("UIController").AddComponent<ImageTracking_Video.UIController>();
        ui.Status = DemoScenery.StatusPanel(canvas, Title, 7);
        ui.Target = controller;
        ui.Player = player;
        DemoScenery.BottomButton(canvas, "SwitchAspectMode", "Aspect Mode", 0, 1).OnClick.AddListener(ui.SwitchAspectMode);

        // The hall says where its painting hangs: the built-in hall "the painting on the north wall, left of centre".
        DemoScenery.HintPanel(canvas, controller, aboveControls: true, "Point the camera at {0}", "This hall has no painting for the video",
            "The video plays on the painting; turn away to pause it");
    }
}
