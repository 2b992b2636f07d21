using System.Numerics;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>
/// The edit view: the prop strip along the bottom in a sideways scrolling area, the editing
/// controls above it (free move, the video switch, delete, save, help, point cloud), the help
/// panel, the way back, and the dragger with the icon that follows the finger.
/// </summary>
internal static class EditViewBuilder
{
    private const float StripHeight = 220f, Margin = 40f, Row = 110f, RowGap = 20f;

    /// <summary>Bright enough to read against the hall and the point cloud.</summary>
    private static readonly Color OutlineColor = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>One cell of the strip: a light tile with the entry's picture; the picture takes the press.</summary>
    public static readonly Template PropCellTemplate = new("PropCell", root =>
    {
        UiBuilder.RectOf(root);
        UiBuilder.Background(root, new Color(1f, 1f, 1f, 0.18f), hitTestable: false);
        var pointer = root.AddComponent<PointerEvents>();
        var cell = root.AddComponent<PropCellController>();
        var icon = UiBuilder.Fill(root.Transform, "Icon", 8).AddComponent<Image>();
        icon.Color = Color.White;
        cell.Icon = icon;
        pointer.PointerDown += cell.OnPointerDown;
        pointer.PointerUp += cell.OnPointerUp;
    });

    /// <summary>
    /// The outline of the selected prop: a bright wireframe over the prop's mesh and, a little larger
    /// around it, a second one (the shell), so the selection shows from every side.
    /// </summary>
    public static readonly Template OutlineTemplate = new("Outline", root =>
    {
        root.AddComponent<MeshFilter>();
        var lines = root.AddComponent<MeshRenderer>();
        lines.Wireframe = true;
        lines.Lit = false;
        lines.Color = OutlineColor;
        var shell = root.Runtime.CreateObject("Shell");
        shell.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        shell.Transform.LocalScale = new Vector3(1.06f);
        shell.AddComponent<MeshFilter>();
        var glow = shell.AddComponent<MeshRenderer>();
        glow.Wireframe = true;
        glow.Lit = false;
        glow.Color = OutlineColor;
        shell.AddComponent<OutlineShell>();
    });

    /// <summary>Builds the edit view under the canvas and wires it to the view manager.</summary>
    public static EditViewController Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "EditView");
        var edit = view.AddComponent<EditViewController>();

        EditorControls.DoneButton(view, "EditBack", views);

        // The strip: a sideways window onto the grid of cells, which widens itself to fit them all.
        var strip = UiBuilder.Box(view.Transform, "PropStrip", new Vector2(0, 0), new Vector2(1, 0),
            new Vector2(Margin / 2, Margin), new Vector2(-Margin / 2, Margin + StripHeight));
        UiBuilder.Background(strip, UiBuilder.PanelColor);
        var scroll = strip.AddComponent<ScrollArea>();
        scroll.Vertical = false;
        var gridObject = UiBuilder.Fill(strip.Transform, "PropGrid");
        gridObject.AddComponent<GridLayout>().ChildAlignment = TextAlignment.MiddleLeft;
        var grid = gridObject.AddComponent<PropGridController>();
        grid.PropCellTemplate = PropCellTemplate;
        scroll.Content = UiBuilder.RectOf(gridObject);

        // Controls in three rows above the strip: left the switches and help, right delete, save and the point cloud.
        float RowY(int row) => Margin + StripHeight + RowGap + row * (Row + RowGap);
        var freeMove = EditorControls.Toggle(view.Transform, "FreeMove", "Free move", new Vector2(0, 0), new Vector2(Margin, RowY(0)), new Vector2(400, Row));
        UiBuilder.RectOf(freeMove.SceneObject).Pivot = Vector2.Zero;
        var video = EditorControls.Toggle(view.Transform, "VideoPlayable", "Play video", new Vector2(0, 0), new Vector2(Margin, RowY(1)), new Vector2(400, Row));
        UiBuilder.RectOf(video.SceneObject).Pivot = Vector2.Zero;
        // The whole row of a switch takes the press, its label included, not only the box.
        UiBuilder.Background(freeMove.SceneObject, Color.Clear);
        UiBuilder.Background(video.SceneObject, Color.Clear);
        var tipsButton = EditorControls.Button(view.Transform, "EditTipsButton", "Help", new Vector2(0, 0), new Vector2(Margin, RowY(2)), new Vector2(220, Row), EditorControls.Grey);
        UiBuilder.RectOf(tipsButton.SceneObject).Pivot = Vector2.Zero;
        var delete = EditorControls.Button(view.Transform, "DeleteSelection", "Delete", new Vector2(1, 0), new Vector2(-Margin, RowY(0)), new Vector2(340, Row), EditorControls.Danger);
        UiBuilder.RectOf(delete.SceneObject).Pivot = new Vector2(1, 0);
        var save = EditorControls.Button(view.Transform, "EditSave", "Save layout", new Vector2(1, 0), new Vector2(-Margin, RowY(1)), new Vector2(340, Row), UiBuilder.Accent);
        UiBuilder.RectOf(save.SceneObject).Pivot = new Vector2(1, 0);
        save.Interactable = false; // until the edited map has loaded
        var points = EditorControls.Toggle(view.Transform, "EditPointCloudUI", "Point cloud", new Vector2(1, 0), new Vector2(-Margin, RowY(2)), new Vector2(340, Row));
        UiBuilder.RectOf(points.SceneObject).Pivot = new Vector2(1, 0);
        points.OnValueChanged.AddListener(views.ShowParticle);

        var tips = EditorControls.Panel(view.Transform, "EditTips", new Vector2(0.5f, 0), new Vector2(0, RowY(3)), new Vector2(1000, 560));
        UiBuilder.RectOf(tips).Pivot = new Vector2(0.5f, 0);
        // On a screen other than the default one the two columns and the help share its width alike.
        foreach (var o in new[] { freeMove.SceneObject, video.SceneObject, tipsButton.SceneObject, delete.SceneObject, save.SceneObject, points.SceneObject, tips })
            UiBuilder.ShareOfWidth(o, 1080);
        UiBuilder.Label(tips.Transform, "EditTipsText",
            "Placing props\n" +
            "• Wait for \"Localized map\": the point cloud turns blue.\n" +
            "• Press a picture in the strip and drag it onto the point cloud; let go to place the prop.\n" +
            "• Tap a prop to select it. Two fingers turn and scale it.\n" +
            "• Free move on: one finger moves it freely. Off: it follows the points under your finger.\n" +
            "• Play video lets a selected video panel play.\n" +
            "• Save layout keeps the props for the next visit.",
            36, TextAlignment.UpperLeft, inset: 32);

        // Last child, so the icon under the finger draws over everything; it must never take touches itself.
        var draggerObject = UiBuilder.At(view.Transform, "Dragger", Vector2.Zero, Vector2.Zero, new Vector2(154, 154));
        var icon = UiBuilder.Fill(draggerObject.Transform, "DraggerIcon").AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.SceneObject.SetActive(false);
        var touch = view.Runtime.CreateObject("TouchControl");
        touch.Transform.SetParent(draggerObject.Transform, keepWorldPlacement: false);
        touch.AddComponent<TouchGestureController>();
        var dragger = draggerObject.AddComponent<Dragger>();
        dragger.OutlineTemplate = OutlineTemplate;
        dragger.FreeMove = freeMove.SceneObject;
        dragger.VideoPlayable = video;
        grid.PropDragger = dragger;

        freeMove.OnValueChanged.AddListener(dragger.SetFreeMove);
        video.OnValueChanged.AddListener(dragger.ToggleVideoPlayable);
        delete.OnClick.AddListener(dragger.DeleteSelection);
        save.OnClick.AddListener(edit.Save);
        tipsButton.OnClick.AddListener(edit.ShowTips);

        edit.PropDragger = dragger;
        edit.Tips = tips;
        edit.SaveButton = save;
        views.EditView = edit;
        views.EditPointCloudUI = points;
        return edit;
    }
}
