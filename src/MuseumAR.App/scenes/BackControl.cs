using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The way back to the launcher that every AR scene places on its canvas: a "Back" button in the
/// top-left corner that loads the launcher asynchronously while a "Loading" indicator covers the screen.
/// </summary>
public static class BackControl
{
    /// <summary>The template; instantiate it under a scene's canvas.</summary>
    public static readonly Template Template = new("Back", root =>
    {
        var rect = UiBuilder.RectOf(root);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(32, -32);
        rect.SizeDelta = new Vector2(220, 110);
        var button = UiBuilder.MakeButton(root, "Back", new Color(0.27f, 0.31f, 0.39f, 0.95f));

        // The indicator lives beside the button so it can cover the whole screen.
        var loading = UiBuilder.At(root.Transform, "Loading", new Vector2(0, 1), new Vector2(-32, 32), new Vector2(4000, 6000));
        UiBuilder.Background(loading, new Color(0, 0, 0, 0.6f));
        UiBuilder.Label(loading.Transform, "LoadingText", "Loading…", 64, TextAlignment.MiddleCenter, bold: true);
        loading.SetActive(false);

        var loader = root.AddComponent<AbrirEscenaAsync>();
        loader.escenaNet = "Launcher";
        loader.loadObject = loading;
        button.OnClick.AddListener(loader.Cargar);
        BackButton.Mark(button, BackLevel.Scene);
    });

    /// <summary>Places the back control on a canvas.</summary>
    public static SceneObject Place(SceneObject canvas) => canvas.Runtime.Instantiate(Template, canvas.Transform);
}
