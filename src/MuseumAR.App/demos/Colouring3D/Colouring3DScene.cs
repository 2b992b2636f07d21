using System.Numerics;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "Colouring3D": the hall's colouring page as an image target ("ColouringPage"),
/// the house model "House" standing on it (the shipped glTF model, its texture the page as the
/// camera sees it), a status panel and a hint that says where the page lies.
/// </summary>
public static class Colouring3DScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "3D Colouring";

    /// <summary>Texels of the page's texture across and up.</summary>
    public const int TextureSize = 256;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var target = rt.CreateObject("ColouringPage");
        var page = target.AddComponent<ImageTargetController>();
        page.ColouringPage = true;

        // The page's texture (its texels spread over the whole page, whatever its proportions)
        // starts as plain paper; the camera fills it in.
        var texture = new Texture2D(TextureSize, TextureSize, TextureFormat.Rgba32) { Name = "Page as seen" };
        texture.Fill(new Color(0.93f, 0.93f, 0.9f, 1));
        texture.Apply();

        // The model is in units of the page's width, as the target's object is scaled; glTF's up
        // (+Y) stands out of the page and its front (+Z) faces the page's bottom edge, the reader's side.
        var house = rt.CreateObject("House");
        house.Transform.SetParent(target.Transform, keepWorldPlacement: false);
        house.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        if (Colouring3D.ColouringModel.Load(rt) is { } mesh) house.AddComponent<MeshFilter>().Mesh = mesh;
        house.AddComponent<MeshRenderer>().Texture = texture;
        var gestures = house.AddComponent<TouchGestureController>();

        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<Colouring3D.UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 7);
        panel.Session = session;
        panel.Page = page;
        panel.Model = house;
        panel.TouchControl = gestures;
        panel.PageTexture = texture;

        DemoScenery.HintPanel(canvas, page, aboveControls: false, "Look at {0}", "This hall has no colouring page",
            "The house wears the page's colours; colour it more and watch");
    }
}
