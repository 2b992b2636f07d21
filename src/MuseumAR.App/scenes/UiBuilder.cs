using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// Builds the interface objects every scene uses, in one look: the app's colours, type sizes and
/// spacing live here so the scenes read as one product.
/// </summary>
public static class UiBuilder
{
    /// <summary>The app's accent blue.</summary>
    public static readonly Color Accent = new(0.2f, 0.58f, 0.99f, 1f);

    /// <summary>Panels drawn over the camera view.</summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.72f);

    /// <summary>Text on dark panels.</summary>
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);

    /// <summary>Secondary text on dark panels.</summary>
    public static readonly Color MutedText = new(0.72f, 0.76f, 0.82f, 1f);

    /// <summary>Body text size in screen pixels.</summary>
    public const float BodySize = 40f;

    /// <summary>The rectangle of an interface object, added when it has none yet.</summary>
    public static RectTransform RectOf(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>The scene's main camera "MainCamera" (in AR scenes the session moves it with the device). Make it first, so the panels find it when created.</summary>
    public static Camera MainCamera(EngineRuntime rt)
    {
        var camera = rt.CreateObject("MainCamera").AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>Makes a screen-space canvas at the top level.</summary>
    public static SceneObject Canvas(EngineRuntime rt, string name = "Canvas")
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent<Canvas>();
        RectOf(obj).StretchToParent();
        return obj;
    }

    /// <summary>An empty interface object under a parent, placed by anchors and offsets.</summary>
    public static SceneObject Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = parent.SceneObject.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = RectOf(obj);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return obj;
    }

    /// <summary>An interface object filling its parent, inset by a margin.</summary>
    public static SceneObject Fill(Transform parent, string name, float inset = 0) =>
        Box(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>An interface object of a fixed size anchored to a point of its parent (0..1), its pivot at the same point.</summary>
    public static SceneObject At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.SceneObject.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = RectOf(obj);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>Puts a filled background on an interface object.</summary>
    public static Image Background(SceneObject obj, Color color, bool hitTestable = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = hitTestable;
        return image;
    }

    /// <summary>A text label filling an object (made under the parent with the given name).</summary>
    public static Label Label(Transform parent, string name, string text, float size = BodySize,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null, bool bold = false, float inset = 0)
    {
        var label = Fill(parent, name, inset).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? TextColor;
        label.Bold = bold;
        return label;
    }

    /// <summary>Makes an object a button with a coloured background and a centred label in a child named "Text".</summary>
    public static Button MakeButton(SceneObject obj, string text, Color color, float textSize = 44f)
    {
        var background = Background(obj, color);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        Label(obj.Transform, "Text", text, textSize, TextAlignment.MiddleCenter, TextColor, bold: true, inset: 12);
        return button;
    }

    /// <summary>
    /// Gives an element of a row, anchored to a point of its parent with a fixed width, its share of
    /// the parent's width instead: on a parent <paramref name="designWidth"/> wide (as on the default
    /// screen) it keeps exactly its place and width, and on a narrower or wider one both scale with
    /// the parent, so the row's elements never run into each other or off the screen.
    /// </summary>
    public static SceneObject ShareOfWidth(SceneObject obj, float designWidth)
    {
        var rect = RectOf(obj);
        var left = rect.AnchorMin.X * designWidth + rect.AnchoredPosition.X - rect.Pivot.X * rect.SizeDelta.X;
        var right = left + rect.SizeDelta.X;
        rect.AnchorMin = new Vector2(left / designWidth, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(right / designWidth, rect.AnchorMax.Y);
        rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
        rect.SizeDelta = new Vector2(0, rect.SizeDelta.Y);
        return obj;
    }

    /// <summary>
    /// A layer over the whole parent for a panel laid out inside to the default screen's width
    /// (1080): on a narrower screen it draws what it holds smaller about the parent's centre, text
    /// and all, so a panel wider than the screen fits on it; on the default screen or a wider one it
    /// changes nothing.
    /// </summary>
    public static Transform FitToScreenWidth(Transform parent, string name)
    {
        var layer = Fill(parent, name);
        RectOf(layer).Pivot = new Vector2(0.5f, 0.5f);
        var k = MathF.Min(1f, parent.SceneObject.Runtime.Screen.Width / 1080f);
        layer.Transform.LocalScale = new Vector3(k, k, 1);
        return layer.Transform;
    }

    /// <summary>A labelled button of a fixed size anchored to a point of its parent.</summary>
    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        MakeButton(At(parent, name, anchor, position, size), text, color ?? Accent);
}
