using System.Numerics;
using MuseumAR.Engine.Core;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>The preview view's root content: the way back to the main view and the point-cloud toggle.</summary>
internal static class PreviewViewBuilder
{
    /// <summary>Builds the preview view under the canvas and wires it to the view manager.</summary>
    public static SceneObject Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "PreviewView");
        var back = EditorControls.Button(view.Transform, "PreviewBack", "Done", new Vector2(1, 1), new Vector2(-32, -32), new Vector2(220, 110), EditorControls.Grey);
        UiBuilder.RectOf(back.SceneObject).Pivot = new Vector2(1, 1);
        back.OnClick.AddListener(() => { view.SetActive(false); views.LoadMainView(); });
        var points = EditorControls.Toggle(view.Transform, "PreviewPointCloudUI", "Point cloud", new Vector2(1, 0), new Vector2(-40, 80), new Vector2(360, 100));
        UiBuilder.RectOf(points.SceneObject).Pivot = new Vector2(1, 0);
        points.OnValueChanged.AddListener(views.ShowParticle);
        views.PreviewView = view;
        views.PreviewPointCloudUI = points;
        return view;
    }
}
