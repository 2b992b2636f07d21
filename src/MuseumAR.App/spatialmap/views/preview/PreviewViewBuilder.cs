using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>
/// The preview view: the saved props of the selected maps appear as each map localizes (video
/// panels play once ready); a hint says so, with the way back and the point-cloud toggle.
/// </summary>
internal static class PreviewViewBuilder
{
    /// <summary>Builds the preview view under the canvas and wires it to the view manager.</summary>
    public static SceneObject Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "PreviewView");
        EditorControls.DoneButton(view, "PreviewBack", views);

        // Over the camera view but not in its way: it takes no touches.
        var hint = EditorControls.Panel(view.Transform, "PreviewHint", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(1000, 150), hitTestable: false);
        UiBuilder.RectOf(hint).Pivot = new Vector2(0.5f, 0);
        UiBuilder.Label(hint.Transform, "PreviewHintText",
            "Look around the hall: each map's props appear where they were saved once the map is recognised.",
            36, TextAlignment.MiddleCenter, inset: 28).Wrap = true;

        var points = EditorControls.Toggle(view.Transform, "PreviewPointCloudUI", "Point cloud", new Vector2(1, 0), new Vector2(-40, 80), new Vector2(360, 100));
        UiBuilder.RectOf(points.SceneObject).Pivot = new Vector2(1, 0);
        // On a screen other than the default one these share its width alike.
        foreach (var o in new[] { hint, points.SceneObject }) UiBuilder.ShareOfWidth(o, 1080);
        points.OnValueChanged.AddListener(views.ShowParticle);
        views.PreviewView = view;
        views.PreviewPointCloudUI = points;
        return view;
    }
}
