using System.Numerics;
using ImageTracking_CloudRecognition;
using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "ImageTracking_CloudRecognition": the session, a cloud recognizer "CloudRecognizer"
/// that sends the camera image to the map service once a second, the content "CloudTarget" that
/// stands on the painting it recognises (an outline round the picture and a pin below it; hidden
/// until then), a label "TargetLabel" beside the pin with the painting's name and metadata, the
/// status panel, and the controls along the bottom: the Scan switch and Clear.
/// </summary>
public static class ImageTracking_CloudRecognitionScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Cloud Recognition";

    private static readonly Color Glow = new(0.25f, 0.95f, 0.75f, 1f);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var recognizer = rt.CreateObject("CloudRecognizer").AddComponent<CloudRecognizer>();
        recognizer.Session = session;

        var content = rt.CreateObject("CloudTarget");
        var outline = new[] { "Top", "Bottom", "Left", "Right" }.Select(name => Part(content, name, BuiltInMeshes.Cube)).ToArray();
        var pin = Part(content, "Pin", BuiltInMeshes.Sphere);
        pin.Transform.LocalScale = new Vector3(0.06f);
        content.SetActive(false);

        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 9);
        panel.Session = session;
        panel.Recognizer = recognizer;
        panel.Content = content;
        panel.Outline = outline;
        panel.Pin = pin;
        // Placed by the panel at the pin's point of the screen (origin bottom-left), below it.
        var label = UiBuilder.At(canvas.Transform, "TargetLabelPanel", Vector2.Zero, Vector2.Zero, new Vector2(640, 150));
        UiBuilder.RectOf(label).Pivot = new Vector2(0.5f, 1f);
        UiBuilder.Background(label, UiBuilder.PanelColor, hitTestable: false);
        var text = UiBuilder.Label(label.Transform, "TargetLabel", "", 36, TextAlignment.MiddleCenter, UiBuilder.TextColor, inset: 16);
        text.Wrap = true;
        label.SetActive(false);
        panel.TargetLabel = text;

        DemoScenery.BottomToggle(canvas, "Scan", "Scan", true, 0, 2).OnValueChanged.AddListener(panel.Scan);
        DemoScenery.BottomButton(canvas, "Clear", "Clear", 1, 2).OnClick.AddListener(panel.Clear);
    }

    // A glowing part of the content: unlit, so it shows the same in every light of the hall.
    private static SceneObject Part(SceneObject content, string name, Mesh mesh)
    {
        var part = content.Runtime.CreateObject(name);
        part.Transform.SetParent(content.Transform, keepWorldPlacement: false);
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Color = Glow;
        renderer.Lit = false;
        return part;
    }
}
