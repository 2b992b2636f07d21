using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// Builds the scene "CameraRecording": the motion-tracking view with its cube (moved, turned and
/// scaled by touch, as in Motion Tracking), a status panel, and a Start and a Stop button that
/// record what the screen shows into a video in the persistent data directory.
/// </summary>
public static class CameraRecordingScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Camera Recording";

    /// <summary>Lines of its status text.</summary>
    public const int StatusLines = 10;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        var canvas = DemoScenery.Canvas(rt);
        // The cube floats where Motion Tracking's does, so a recording has something to follow.
        var control = DemoScenery.DemoObject(rt, new Vector3(0, -0.3f, -1.5f), 0.25f, new Color(0.2f, 0.58f, 0.99f, 1f));
        var recorder = rt.CreateObject("UIController").AddComponent<CameraRecording.UIController>();
        recorder.Status = DemoScenery.StatusPanel(canvas, Title, StatusLines);
        recorder.Session = session;
        recorder.TouchControl = control;
        recorder.StartButton = DemoScenery.BottomButton(canvas, "StartButton", "Start", 0, 2);
        recorder.StartButton.OnClick.AddListener(recorder.StartRecording);
        recorder.StopButton = DemoScenery.BottomButton(canvas, "StopButton", "Stop", 1, 2);
        recorder.StopButton.OnClick.AddListener(recorder.StopRecording);

        // A phone's recording light, in the top-right corner while a recording runs.
        var badge = UiBuilder.At(canvas.Transform, "RecordingBadge", new Vector2(1, 1), new Vector2(-32, -32), new Vector2(220, 110));
        UiBuilder.Background(badge, new Color(0.82f, 0.12f, 0.12f, 0.95f), hitTestable: false);
        UiBuilder.Background(UiBuilder.At(badge.Transform, "RecordingLight", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(34, 34)), UiBuilder.TextColor, hitTestable: false);
        UiBuilder.Label(UiBuilder.Box(badge.Transform, "RecordingBadgeLabel", Vector2.Zero, Vector2.One, new Vector2(64, 0), Vector2.Zero).Transform,
            "RecordingBadgeText", "REC", 44, TextAlignment.MiddleCenter, UiBuilder.TextColor, bold: true);
        badge.SetActive(false);
        recorder.RecordingBadge = badge;
    }
}
