using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene of a tracking demo, the same for the four panels: the session, the demo object with its
/// gesture controller, the status panel and the centre-mode button; the image-target members add the
/// hall's image target (the built-in hall's P1) as "ImageTarget", the surface members a surface
/// tracker whose target is the demo object.
/// </summary>
public static class TrackingDemoScene
{
    /// <summary>Builds the scene of the panel type <typeparamref name="TPanel"/>.</summary>
    public static void Build<TPanel>(EngineRuntime rt, string title) where TPanel : TrackingPanel, new()
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var canvas = DemoScenery.Canvas(rt);
        var panelObject = rt.CreateObject("UIController");
        var panel = panelObject.AddComponent<TPanel>();
        var member = panel.Member;

        // Session coordinates start at the device, 1.5 m above the floor, facing where it faces:
        // the motion demo object floats in front of the visitor; the surface one stands on the floor
        // 3.8 m ahead and a little to the right, far enough to be in view above the bottom controls
        // (nearer, the floor under it is below the camera's view) and in front of the middle plinth.
        var control = member.Surface
            ? DemoScenery.DemoObject(rt, new Vector3(0.6f, -1.5f + 0.15f, -3.8f), 0.3f, new Color(0.98f, 0.62f, 0.2f, 1f))
            : DemoScenery.DemoObject(rt, new Vector3(0, -0.3f, -1.5f), 0.25f, new Color(0.2f, 0.58f, 0.99f, 1f));
        if (member.Surface) DemoScenery.SurfaceTracker(session, control.Transform);
        if (member.ImageTarget) ImageTarget(rt);

        panel.Status = DemoScenery.StatusPanel(canvas, title, member.Surface ? 6 : 9);
        panel.Session = session;
        panel.TouchControl = control;
        DemoScenery.BottomButton(canvas, "SwitchCenterMode", "Center Mode", 0, 1).OnClick.AddListener(panel.SwitchCenterMode);
    }

    /// <summary>The image target: the painting the hall names for it (the built-in hall's P1).</summary>
    private static void ImageTarget(EngineRuntime rt) => rt.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
}
