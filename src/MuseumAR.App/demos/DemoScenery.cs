using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Dense;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.SurfaceTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The pieces every demonstration scene is made of, in one look: the main camera, the AR session
/// object with the SDK parts the scene needs, the canvas with its back control and translucent
/// status panel, and the row of controls along the bottom edge.
/// </summary>
public static class DemoScenery
{
    private const float ControlHeight = 140f, ControlGap = 24f, Margin = 40f;

    /// <summary>The AR session object "ARSession" with its world root and motion-tracking camera device.</summary>
    public static ArSession Session(EngineRuntime rt)
    {
        var obj = rt.CreateObject("ARSession");
        var session = obj.AddComponent<ArSession>();
        Child(obj, "WorldRoot").AddComponent<WorldRootController>();
        Child(obj, "MotionTrackingCamera").AddComponent<MotionTrackingCamera>();
        return session;
    }

    /// <summary>A sparse-map worker under the session that builds a new map into a builder controller "MapController" while the user walks.</summary>
    public static SparseMapWorker SparseMapBuilding(ArSession session)
    {
        var worker = Child(session.SceneObject, "SparseMapWorker").AddComponent<SparseMapWorker>();
        var controller = session.Runtime.CreateObject("MapController").AddComponent<MapController>();
        controller.SourceType = MapSourceType.Builder;
        controller.MapWorker = worker;
        return worker;
    }

    /// <summary>A dense-mesh builder under the session.</summary>
    public static DenseMeshBuilder DenseMesh(ArSession session) =>
        Child(session.SceneObject, "DenseMeshBuilder").AddComponent<DenseMeshBuilder>();

    /// <summary>A surface tracker under the session that moves a target onto the floor.</summary>
    public static SurfaceTracker SurfaceTracker(ArSession session, Transform target)
    {
        var tracker = Child(session.SceneObject, "SurfaceTracker").AddComponent<SurfaceTracker>();
        tracker.Target = target;
        return tracker;
    }

    /// <summary>
    /// The demo object "TouchControl" (named after the panel setting that refers to its gesture
    /// controller): a coloured cube at a place in session coordinates, carrying the touch gesture controller.
    /// </summary>
    public static TouchGestureController DemoObject(EngineRuntime rt, Vector3 position, float size, Color color)
    {
        var obj = rt.CreateObject("TouchControl");
        obj.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        obj.AddComponent<MeshRenderer>().Color = color;
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(size);
        return obj.AddComponent<TouchGestureController>();
    }

    /// <summary>The canvas with the back control "Back" in its top-left corner.</summary>
    public static SceneObject Canvas(EngineRuntime rt)
    {
        var canvas = UiBuilder.Canvas(rt);
        BackControl.Place(canvas);
        return canvas;
    }

    /// <summary>The translucent status panel "StatusPanel" below the back control, with its label "Status" (the panels' <c>Status</c> setting).</summary>
    public static Label StatusPanel(SceneObject canvas, string title, int lines)
    {
        var height = 110 + lines * 46f;
        var panel = UiBuilder.Box(canvas.Transform, "StatusPanel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(Margin, -180 - height), new Vector2(-Margin, -180));
        var background = UiBuilder.Background(panel, UiBuilder.PanelColor, hitTestable: true);
        HallSense.Find(canvas.Runtime)?.Popup.KeepClearOf(background);
        UiBuilder.Label(UiBuilder.Box(panel.Transform, "StatusTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(32, -80), new Vector2(-32, -16)).Transform,
            "StatusTitleText", title, 44, TextAlignment.MiddleLeft, UiBuilder.Accent, bold: true);
        var status = UiBuilder.Label(UiBuilder.Box(panel.Transform, "StatusBody", Vector2.Zero, Vector2.One, new Vector2(32, 20), new Vector2(-32, -90)).Transform,
            "Status", "", 34, TextAlignment.UpperLeft, UiBuilder.TextColor);
        status.Wrap = true;
        return status;
    }

    /// <summary>A button in the row along the bottom edge; <paramref name="slot"/> counts from the left, of <paramref name="slots"/>.</summary>
    public static Button BottomButton(SceneObject canvas, string name, string text, int slot, int slots)
    {
        var (position, size) = Slot(canvas, slot, slots);
        return UiBuilder.Button(canvas.Transform, name, text, new Vector2(0, 0), position, size, UiBuilder.Accent with { A = 0.9f });
    }

    /// <summary>An on/off switch in the bottom row: a labelled box whose check mark (a bright bar) shows while it is on.</summary>
    public static Toggle BottomToggle(SceneObject canvas, string name, string text, bool isOn, int slot, int slots)
    {
        var (position, size) = Slot(canvas, slot, slots);
        var obj = UiBuilder.At(canvas.Transform, name, new Vector2(0, 0), position, size);
        var background = UiBuilder.Background(obj, UiBuilder.PanelColor with { A = 0.9f });
        var check = UiBuilder.Background(UiBuilder.Box(obj.Transform, "Checkmark", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 14)), new Color(0.1f, 0.75f, 0.45f, 1f), hitTestable: false);
        UiBuilder.Label(obj.Transform, "Text", text, 40, TextAlignment.MiddleCenter, UiBuilder.TextColor, bold: true, inset: 12);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// The hint panel "HintPanel" along the bottom edge, its label "Hint" telling where the target
    /// is to be looked for and what to do once it is found; it stands just above the bottom row of
    /// controls when <paramref name="aboveControls"/>, else at the edge. <paramref name="searching"/>
    /// holds {0} for the words that say where the target's picture is.
    /// </summary>
    public static TargetHint HintPanel(SceneObject canvas, ImageTargetController target, bool aboveControls, string searching, string missing, string found)
    {
        var bottom = aboveControls ? Margin + 20 + ControlHeight + 24 : 60;
        var panel = UiBuilder.Box(canvas.Transform, "HintPanel", new Vector2(0, 0), new Vector2(1, 0), new Vector2(Margin, bottom), new Vector2(-Margin, bottom + 140));
        UiBuilder.Background(panel, UiBuilder.PanelColor, hitTestable: false);
        var hint = panel.AddComponent<TargetHint>();
        hint.Target = target;
        hint.Label = UiBuilder.Label(panel.Transform, "Hint", "", 38, TextAlignment.MiddleCenter, UiBuilder.TextColor, inset: 24);
        hint.Searching = searching;
        hint.Missing = missing;
        hint.Found = found;
        return hint;
    }

    private static (Vector2 Position, Vector2 Size) Slot(SceneObject canvas, int slot, int slots)
    {
        var width = (canvas.Runtime.Screen.Width - 2 * Margin - (slots - 1) * ControlGap) / slots;
        return (new Vector2(Margin + slot * (width + ControlGap), Margin + 20), new Vector2(width, ControlHeight));
    }

    /// <summary>A new object under a parent, placed at its origin.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = parent.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return obj;
    }
}
