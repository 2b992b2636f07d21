using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>
/// The main view: the map list in a dock that slides away to the left, the Create, Edit and
/// Preview buttons, the recycle bin with its confirmation popup, and the cell template.
/// </summary>
internal static class MainViewBuilder
{
    private const float TopBar = 180f, BottomBar = 330f;

    /// <summary>One cell of the map list: its background, the map's name and a delete button shown while selected.</summary>
    public static readonly Template MapCellTemplate = new("MapCell", root =>
    {
        UiBuilder.RectOf(root);
        UiBuilder.Background(root, Color.White);
        var pointer = root.AddComponent<PointerEvents>();
        var cell = root.AddComponent<MapCellController>();
        // The name comes first: the cell's label is the first one it finds.
        var name = UiBuilder.Label(root.Transform, "Name", "", 48, TextAlignment.MiddleLeft, UiBuilder.Accent, bold: true);
        UiBuilder.RectOf(name.SceneObject).OffsetMin = new Vector2(48, 0);
        UiBuilder.RectOf(name.SceneObject).OffsetMax = new Vector2(-300, 0);
        var delete = EditorControls.Button(root.Transform, "DeleteButton", "Delete", new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(230, 120), EditorControls.Danger, 40);
        UiBuilder.RectOf(delete.SceneObject).Pivot = new Vector2(1, 0.5f);
        cell.DeleteButton = delete;
        pointer.PointerDown += cell.OnPointerDown;
        delete.OnClick.AddListener(cell.OnDelete);
    });

    /// <summary>Builds the main view under the canvas and wires it to the view manager.</summary>
    public static MainViewController Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "MainView");
        var main = view.AddComponent<MainViewController>();

        UiBuilder.Label(UiBuilder.Box(view.Transform, "MainTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(290, -TopBar + 20), new Vector2(-40, -20)).Transform,
            "MainTitleText", "Spatial map editor", 60, TextAlignment.MiddleLeft, bold: true);

        // The dock: the map list, which a tap outside the interface slides away to free the view.
        var dock = UiBuilder.Box(view.Transform, "MapDock", Vector2.Zero, Vector2.One, new Vector2(0, BottomBar), new Vector2(0, -TopBar));
        UiBuilder.Background(dock, new Color(0.06f, 0.08f, 0.12f, 0.55f), hitTestable: false);
        var list = UiBuilder.Fill(dock.Transform, "MapList");
        var scroll = list.AddComponent<ScrollArea>();
        scroll.Horizontal = false;
        var gridObj = UiBuilder.Box(list.Transform, "MapGrid", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var gridRect = UiBuilder.RectOf(gridObj);
        gridRect.Pivot = new Vector2(0.5f, 1);
        gridRect.SizeDelta = new Vector2(0, 0);
        gridRect.AnchoredPosition = Vector2.Zero;
        var layout = gridObj.AddComponent<GridLayout>();
        layout.ChildAlignment = TextAlignment.UpperCenter;
        var grid = gridObj.AddComponent<MapGridController>();
        grid.MapCellTemplate = MapCellTemplate;
        scroll.Content = gridRect;
        var empty = UiBuilder.Label(dock.Transform, "EmptyHint", "No maps yet.\nPress Create and scan the hall to make one.", 42,
            TextAlignment.MiddleCenter, UiBuilder.MutedText);
        empty.SceneObject.AddComponent<EmptyHint>().Grid = grid;

        var dockController = dock.AddComponent<MapDockController>();
        var open = EditorControls.Button(view.Transform, "OpenButton", "Maps ›", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(200, 130), UiBuilder.Accent);
        UiBuilder.RectOf(open.SceneObject).Pivot = new Vector2(0, 0.5f);
        open.OnClick.AddListener(() => dockController.ShowAndHide(true));
        open.SceneObject.SetActive(false);
        dockController.OpenButton = open;

        // The buttons: two rows along the bottom.
        var bar = UiBuilder.Box(view.Transform, "MainButtons", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, BottomBar));
        UiBuilder.Background(bar, UiBuilder.PanelColor);
        // White under Create: its own colours (set and pulsed by the main view) are the tints, so they show as they are.
        var create = EditorControls.Button(bar.Transform, "Create", "Create", new Vector2(0, 1), new Vector2(32, -24), new Vector2(320, 140), Color.White, 48);
        var edit = EditorControls.Button(bar.Transform, "Edit", "Edit", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(320, 140), UiBuilder.Accent, 48);
        var preview = EditorControls.Button(bar.Transform, "Preview", "Preview", new Vector2(1, 1), new Vector2(-32, -24), new Vector2(320, 140), UiBuilder.Accent, 48);
        UiBuilder.RectOf(create.SceneObject).Pivot = new Vector2(0, 1);
        UiBuilder.RectOf(edit.SceneObject).Pivot = new Vector2(0.5f, 1);
        UiBuilder.RectOf(preview.SceneObject).Pivot = new Vector2(1, 1);
        // The bar is the screen's width: on a screen other than the default one the buttons share it alike.
        foreach (var b in new[] { create, edit, preview }) UiBuilder.ShareOfWidth(b.SceneObject, 1080);
        // White under Edit and Preview too, with their blue in the colour block: greyed out, they show the
        // block's disabled colour as it is, not a darker blue that reads as a button to press.
        foreach (var b in new[] { edit, preview }) Tint(b, UiBuilder.Accent);
        edit.Interactable = false;
        preview.Interactable = false;
        create.OnClick.AddListener(() => { view.SetActive(false); views.LoadCreateView(); });
        edit.OnClick.AddListener(() => { view.SetActive(false); views.LoadEditView(); });
        preview.OnClick.AddListener(() => { view.SetActive(false); views.LoadPreviewView(); });

        var recycle = UiBuilder.At(bar.Transform, "RecycleBin", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(1016, 110));
        var recycleButton = recycle.AddComponent<Button>();
        recycleButton.TargetGraphic = UiBuilder.Background(recycle, EditorControls.Grey);
        UiBuilder.RectOf(recycle).Pivot = new Vector2(0.5f, 0);
        UiBuilder.ShareOfWidth(recycle, 1080);
        var recycleText = UiBuilder.Label(recycle.Transform, "RecycleBinText", "", 40, TextAlignment.MiddleCenter, bold: true, inset: 12);

        // The recycle bin asks first; a dimmer behind it keeps taps from reaching the dock.
        var popup = UiBuilder.Fill(view.Transform, "ClearPupup");
        UiBuilder.Background(popup, new Color(0, 0, 0, 0.55f));
        // The box is laid out for the default screen's width; on a narrower one it is drawn smaller to fit.
        var box = EditorControls.Panel(UiBuilder.FitToScreenWidth(popup.Transform, "ClearBoxFit"), "ClearBox", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 560));
        // Opaque: the list's texts behind must not show through the question's.
        box.GetComponent<Image>()!.Color = UiBuilder.PanelColor with { A = 1 };
        UiBuilder.Label(UiBuilder.Box(box.Transform, "ClearTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -140), new Vector2(-40, -30)).Transform,
            "ClearTitleText", "Empty the recycle bin?", 52, TextAlignment.MiddleLeft, bold: true);
        var explain = UiBuilder.Label(UiBuilder.Box(box.Transform, "ClearInfo", new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 190), new Vector2(-40, -150)).Transform,
            "ClearInfoText", "", 38, TextAlignment.UpperLeft, UiBuilder.MutedText);
        explain.SceneObject.AddComponent<RecycleBinInfo>().Views = views;
        var clearAll = EditorControls.Button(box.Transform, "ClearAll", "Empty", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 120), EditorControls.Danger);
        UiBuilder.RectOf(clearAll.SceneObject).Pivot = new Vector2(1, 0);
        var cancel = EditorControls.Button(box.Transform, "ClearCancel", "Cancel", new Vector2(0, 0), new Vector2(40, 40), new Vector2(300, 120), EditorControls.Grey);
        UiBuilder.RectOf(cancel.SceneObject).Pivot = new Vector2(0, 0);
        recycleButton.OnClick.AddListener(() => popup.SetActive(true));
        clearAll.OnClick.AddListener(() => { grid.ClearAll(); popup.SetActive(false); });
        cancel.OnClick.AddListener(() => popup.SetActive(false));
        BackButton.Mark(cancel, BackLevel.Dialog);

        main.Create = create;
        main.Edit = edit;
        main.Preview = preview;
        main.ClearPupup = popup;
        main.MapGrid = grid;
        views.MainView = main;
        views.RecycleBinText = recycleText;
        return main;
    }

    // The button's colour moves into its colour block (normal, highlighted, pressed) over a white target graphic.
    private static void Tint(Button button, Color color)
    {
        button.TargetGraphic!.Color = Color.White;
        var colors = button.Colors;
        colors.Normal = color;
        colors.Highlighted = color * ColorBlock.Default.Highlighted;
        colors.Pressed = color * ColorBlock.Default.Pressed;
        button.Colors = colors;
    }
}
