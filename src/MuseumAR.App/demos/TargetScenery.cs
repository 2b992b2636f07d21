using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The pieces the target-tracking demos are made of, in one look: the trackers under the AR
/// session, an image target with its content (a tinted frame over the picture and a turning cube
/// standing out of its middle, in a colour of its own), an object target with its outline, and
/// the name tag that follows a target on screen.
/// </summary>
public static class TargetScenery
{
    /// <summary>The colours targets take, one after the other.</summary>
    public static readonly Color[] Colours =
    {
        new(0.98f, 0.62f, 0.2f, 1f), new(0.2f, 0.58f, 0.99f, 1f), new(0.3f, 0.85f, 0.45f, 1f),
        new(0.95f, 0.3f, 0.55f, 1f), new(0.7f, 0.45f, 0.95f, 1f), new(0.95f, 0.85f, 0.2f, 1f),
    };

    /// <summary>An image tracker "ImageTracker" under the session.</summary>
    public static ImageTracker ImageTracker(ArSession session) => Child(session.SceneObject, "ImageTracker").AddComponent<ImageTracker>();

    /// <summary>An object tracker "ObjectTracker" under the session.</summary>
    public static ObjectTracker ObjectTracker(ArSession session) => Child(session.SceneObject, "ObjectTracker").AddComponent<ObjectTracker>();

    /// <summary>
    /// An image target object: its controller, looking for <paramref name="targetName"/> through
    /// the tracker (or, when <paramref name="made"/> is given, for that target), with its content
    /// "Content". Made inactive when <paramref name="active"/> is false, for the caller to switch on.
    /// </summary>
    public static ImageTargetController ImageTarget(EngineRuntime rt, string objectName, string targetName, ImageTracker tracker, Color colour, ImageTarget? made = null, bool active = true)
    {
        var obj = rt.CreateObject(objectName);
        obj.SetActive(false);
        var controller = obj.AddComponent<ImageTargetController>();
        controller.TargetName = targetName;
        controller.Tracker = tracker;
        if (made is not null) controller.Use(made);

        var content = Child(obj, "Content").AddComponent<TargetContent>();
        content.Image = controller;
        var frame = Child(content.SceneObject, "Frame");
        content.Fit = frame.Transform;
        var tint = Child(frame, "Tint");
        // Clear of the picture by more than a found pose's tilt moves its edges (a picture seen face
        // on tells its turn to a few degrees), so none of it sinks behind the picture.
        tint.Transform.LocalPosition = new Vector3(0, 0, 0.07f);
        tint.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Quad;
        var tinted = tint.AddComponent<MeshRenderer>();
        tinted.Color = colour with { A = 0.25f };
        tinted.Lit = false;
        foreach (var (name, at, size) in new[]
        {
            ("Top", new Vector3(0, 0.5f, 0.08f), new Vector3(1.04f, 0.03f, 0.02f)),
            ("Bottom", new Vector3(0, -0.5f, 0.08f), new Vector3(1.04f, 0.03f, 0.02f)),
            ("Left", new Vector3(-0.5f, 0, 0.08f), new Vector3(0.03f, 1.04f, 0.02f)),
            ("Right", new Vector3(0.5f, 0, 0.08f), new Vector3(0.03f, 1.04f, 0.02f)),
        })
        {
            var bar = Child(frame, name);
            bar.Transform.LocalPosition = at;
            bar.Transform.LocalScale = size;
            bar.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
            var r = bar.AddComponent<MeshRenderer>();
            r.Color = colour;
            r.Lit = false;
        }
        // The cube stands out of the picture's middle: a sixth of its width, turning.
        var marker = Child(content.SceneObject, "Marker");
        marker.Transform.LocalPosition = new Vector3(0, 0, 0.18f);
        marker.Transform.LocalScale = new Vector3(0.16f);
        marker.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        marker.AddComponent<MeshRenderer>().Color = colour;
        marker.AddComponent<Spin>().DegreesPerSecond = 60f;
        if (active) obj.SetActive(true);
        return controller;
    }

    /// <summary>An object target "ObjectTarget" found through the tracker, with its outline "Outline": its model drawn in lines over a see-through shell of it ("Shell"), a touch larger, while it is tracked.</summary>
    public static ObjectTargetController ObjectTarget(EngineRuntime rt, ObjectTracker tracker, Color colour)
    {
        var obj = rt.CreateObject("ObjectTarget");
        var controller = obj.AddComponent<ObjectTargetController>();
        controller.Tracker = tracker;
        var content = Child(obj, "Content").AddComponent<TargetContent>();
        content.Object = controller;
        var outline = Child(content.SceneObject, "Outline");
        outline.AddComponent<MeshFilter>();
        var lines = outline.AddComponent<MeshRenderer>();
        lines.Color = colour;
        lines.Lit = false;
        lines.Wireframe = true;
        var shell = Child(outline, "Shell");
        shell.AddComponent<MeshFilter>();
        var see = shell.AddComponent<MeshRenderer>();
        see.Color = colour with { A = 0.3f };
        see.Lit = false;
        outline.AddComponent<TargetOutline>().Target = controller;
        return controller;
    }

    /// <summary>
    /// A name tag on the canvas that stands by the content while it shows: under the bottom edge of
    /// an image target's picture, or at <paramref name="at"/> of an object target's content.
    /// </summary>
    public static TargetTag Tag(SceneObject canvas, string name, string text, TargetContent content, Color colour, Vector3? at = null)
    {
        var tag = UiBuilder.At(canvas.Transform, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 70));
        UiBuilder.Background(tag, colour with { A = 0.85f }, hitTestable: false);
        UiBuilder.Label(tag.Transform, "Text", text, 38, TextAlignment.MiddleCenter, UiBuilder.TextColor, bold: true);
        var follow = tag.AddComponent<TargetTag>();
        follow.Content = content;
        follow.Follow = content.Fit ?? content.Transform;
        follow.Offset = at ?? new Vector3(0, -0.5f, 0);
        follow.PixelsUp = at is null ? -60 : 60;
        return follow;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = parent.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return obj;
    }
}
