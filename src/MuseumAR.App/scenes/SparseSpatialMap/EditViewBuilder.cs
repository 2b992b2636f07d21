using System.Numerics;
using MuseumAR.Engine.Core;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>The edit view's root content: the way back to the main view and the point-cloud toggle (the prop strip and editing controls are added here).</summary>
internal static class EditViewBuilder
{
    /// <summary>Builds the edit view under the canvas and wires it to the view manager.</summary>
    public static EditViewController Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "EditView");
        var edit = view.AddComponent<EditViewController>();
        var back = EditorControls.Button(view.Transform, "EditBack", "Done", new Vector2(1, 1), new Vector2(-32, -32), new Vector2(220, 110), EditorControls.Grey);
        UiBuilder.RectOf(back.SceneObject).Pivot = new Vector2(1, 1);
        back.OnClick.AddListener(() => { view.SetActive(false); views.LoadMainView(); });
        var points = EditorControls.Toggle(view.Transform, "EditPointCloudUI", "Point cloud", new Vector2(1, 0), new Vector2(-40, 560), new Vector2(360, 100));
        UiBuilder.RectOf(points.SceneObject).Pivot = new Vector2(1, 0);
        points.OnValueChanged.AddListener(views.ShowParticle);
        views.EditView = edit;
        views.EditPointCloudUI = points;
        return edit;
    }
}
