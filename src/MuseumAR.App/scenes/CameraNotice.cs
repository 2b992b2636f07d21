using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// What every AR scene shows while the app may not use the camera: a notice across the middle of the
/// screen that the view stays dark and how to allow the camera. It takes no touches, so Back and the
/// scene's controls work as ever. It shows only while an AR session runs without the camera, so only
/// the scenes that run one get it (<see cref="SceneEntry.UsesCamera"/>): the launcher has none.
/// </summary>
public sealed class CameraNotice : Component
{
    /// <summary>The notice's title.</summary>
    public const string Title = "No camera";

    /// <summary>The notice's text.</summary>
    public const string Text = "MuseumAR may not use the camera, so the view stays dark and nothing in the hall is found or tracked. Allow the camera for MuseumAR in the phone's settings.";

    /// <summary>The panel shown and hidden.</summary>
    public SceneObject? Panel;

    /// <summary>Puts the notice into the scene being built, on a canvas "CameraNotice" of its own above the scene's.</summary>
    public static CameraNotice Install(EngineRuntime runtime)
    {
        var canvas = UiBuilder.Canvas(runtime, "CameraNotice");
        canvas.GetComponent<Canvas>()!.SortOrder = 100; // over the scene's canvases, under the message popup
        var panel = UiBuilder.Box(canvas.Transform, "CameraNoticePanel", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, -140), new Vector2(-40, 140));
        UiBuilder.Background(panel, UiBuilder.PanelColor with { A = 0.92f }, hitTestable: false);
        UiBuilder.Label(UiBuilder.Box(panel.Transform, "CameraNoticeTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(32, -96), new Vector2(-32, -20)).Transform,
            "CameraNoticeTitleText", Title, 48, TextAlignment.MiddleLeft, UiBuilder.Accent, bold: true);
        var text = UiBuilder.Label(UiBuilder.Box(panel.Transform, "CameraNoticeBody", Vector2.Zero, Vector2.One, new Vector2(32, 24), new Vector2(-32, -100)).Transform,
            "CameraNoticeText", Text, 36, TextAlignment.UpperLeft, UiBuilder.TextColor);
        text.Wrap = true;
        panel.SetActive(false);
        var notice = canvas.AddComponent<CameraNotice>();
        notice.Panel = panel;
        return notice;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Panel.IsAlive()) return;
        var show = HallSense.Find(Runtime)?.CurrentSession is { } session && !session.HasCamera;
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
    }
}
