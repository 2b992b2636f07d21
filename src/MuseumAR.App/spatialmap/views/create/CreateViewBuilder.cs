using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>
/// The create view: Save and Tips along the bottom with the scan-quality hint above them, the
/// tips panel, a way back to the main view, and the upload popup with its form.
/// </summary>
internal static class CreateViewBuilder
{
    /// <summary>Builds the create view under the canvas and wires it to the view manager.</summary>
    public static CreateViewController Build(Transform canvas, ViewManager views)
    {
        var view = UiBuilder.Fill(canvas, "CreateView");
        var create = view.AddComponent<CreateViewController>();

        EditorControls.DoneButton(view, "CreateBack", views);

        var qualityPanel = EditorControls.Panel(view.Transform, "ScanQualityPanel", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(760, 90), hitTestable: false);
        var quality = UiBuilder.Label(qualityPanel.Transform, "ScanQuality", "Map points: 0 — Keep scanning", 38, TextAlignment.MiddleCenter);
        var save = EditorControls.Button(view.Transform, "SaveButton", "Save", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 150), UiBuilder.Accent, 56);
        UiBuilder.RectOf(save.SceneObject).Pivot = new Vector2(0.5f, 0);
        var tipsButton = EditorControls.Button(view.Transform, "TipsButton", "Tips", new Vector2(0, 0), new Vector2(40, 80), new Vector2(200, 110), EditorControls.Grey);
        UiBuilder.RectOf(tipsButton.SceneObject).Pivot = Vector2.Zero;

        var tips = EditorControls.Panel(view.Transform, "CreateTips", new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(1000, 420));
        UiBuilder.RectOf(tips).Pivot = new Vector2(0.5f, 0);
        // On a screen other than the default one these share its width alike.
        foreach (var o in new[] { qualityPanel, save.SceneObject, tipsButton.SceneObject, tips }) UiBuilder.ShareOfWidth(o, 1080);
        UiBuilder.Label(tips.Transform, "CreateTipsText",
            "How to scan a map\n" +
            "• Walk slowly and point the camera at the exhibits, walls and floor.\n" +
            "• Look at each place from several sides; the points appear as you go.\n" +
            "• Save becomes available once the map has more than 20 points.\n" +
            "• For a map that localizes well, wait for \"Good to upload\".",
            36, TextAlignment.UpperLeft, inset: 32);

        var popup = BuildUploadPopup(view.Transform, create);

        create.Tips = tips;
        create.SaveButton = save;
        create.TipsButton = tipsButton;
        create.ScanQuality = quality;
        create.UploadPopup = popup;
        save.OnClick.AddListener(create.Save);
        tipsButton.OnClick.AddListener(create.ShowTips);
        views.CreateView = create;
        return create;
    }

    private static SceneObject BuildUploadPopup(Transform view, CreateViewController create)
    {
        // The form is laid out for the default screen's width; on a narrower one it is drawn smaller to fit.
        var popup = UiBuilder.At(UiBuilder.FitToScreenWidth(view, "UploadPopupFit"), "UploadPopup", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(980, 1300));
        UiBuilder.Background(popup, new Color(0.09f, 0.11f, 0.16f, 0.96f));
        var t = popup.Transform;
        // Laid out from the popup's upper-left corner, top to bottom; the status and the two buttons sit along its bottom.
        var topLeft = new Vector2(0, 1);
        UiBuilder.Label(UiBuilder.At(t, "UploadTitle", topLeft, new Vector2(40, -40), new Vector2(900, 90)).Transform,
            "UploadTitleText", "Upload the map", 56, TextAlignment.MiddleLeft, bold: true);
        UiBuilder.Label(UiBuilder.At(t, "MapNameLabel", topLeft, new Vector2(40, -150), new Vector2(900, 50)).Transform,
            "MapNameLabelText", "Map name", 36, TextAlignment.MiddleLeft, UiBuilder.MutedText);
        var name = EditorControls.TextInput(t, "MapNameInput", "Type a name", topLeft, new Vector2(40, -210), new Vector2(900, 110));
        var toggle = EditorControls.Toggle(t, "PreviewToggle", "Include a preview picture", topLeft, new Vector2(40, -350), new Vector2(900, 100));

        var border = UiBuilder.At(t, "PreviewImageBorder", topLeft, new Vector2(46, -476), new Vector2(316, 540));
        var borderImage = UiBuilder.Background(border, UiBuilder.Accent, hitTestable: false);
        var picture = UiBuilder.At(t, "PreviewImage", topLeft, new Vector2(60, -490), new Vector2(288, 512));
        var pictureImage = UiBuilder.Background(picture, Color.White, hitTestable: false);
        var snapshot = EditorControls.Button(t, "SnapshotButton", "Retake", topLeft, new Vector2(400, -490), new Vector2(300, 110), EditorControls.Grey, 40);
        var withPreview = EditorControls.LabelAt(t, "InfoWithPreview", "This picture is uploaded with the map and shown beside it on the map service.",
            topLeft, new Vector2(400, -630), new Vector2(540, 360), 34, TextAlignment.UpperLeft, UiBuilder.MutedText);
        var withoutPreview = EditorControls.LabelAt(t, "InfoWithoutPreview", "The map is uploaded without a picture.",
            topLeft, new Vector2(400, -630), new Vector2(540, 360), 34, TextAlignment.UpperLeft, UiBuilder.MutedText);
        withoutPreview.SceneObject.SetActive(false);

        var status = EditorControls.LabelAt(t, "SaveStatus", "Upload and Generate Map", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(900, 70),
            40, TextAlignment.MiddleCenter);
        var cancel = EditorControls.Button(t, "UploadCancelButton", "Cancel", new Vector2(0, 0), new Vector2(40, 40), new Vector2(420, 130), EditorControls.Grey, 48);
        var ok = EditorControls.Button(t, "UploadOKButton", "OK", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(420, 130), UiBuilder.Accent, 48);

        create.MapNameInput = name;
        create.PreviewToggle = toggle;
        create.PreviewImage = pictureImage;
        create.PreviewImageBorder = borderImage;
        create.SnapshotButton = snapshot;
        create.InfoWithPreview = withPreview.SceneObject;
        create.InfoWithoutPreview = withoutPreview.SceneObject;
        create.SaveStatus = status;
        create.UploadOKButton = ok;
        create.UploadCancelButton = cancel;
        name.OnValueChanged.AddListener(create.OnMapNameChange);
        toggle.OnValueChanged.AddListener(create.TogglePreview);
        snapshot.OnClick.AddListener(create.Snapshot);
        ok.OnClick.AddListener(create.Upload);
        cancel.OnClick.AddListener(create.CancelUpload);
        BackButton.Mark(cancel, BackLevel.Dialog);
        return popup;
    }
}
