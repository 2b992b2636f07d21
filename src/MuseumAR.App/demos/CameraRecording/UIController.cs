using System.Collections;
using System.Globalization;
using System.Text;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.Popup;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

namespace CameraRecording;

/// <summary>
/// The camera-recording panel: Start records what the screen shows — the camera's view, the cube
/// and the interface — into a Motion-JPEG video in the persistent data directory, named after the
/// local time; Stop finishes the file, tells where it is and, on Android, announces it to the media
/// scanner as the gallery's pictures are. The status text says how long the recording runs. A full
/// disk or a folder that refuses the file stops the recording with a message; the video keeps what
/// was recorded until then. Leaving the scene finishes a recording that is still running.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The gesture controller on the cube.</summary>
    public TouchGestureController? TouchControl;

    /// <summary>Starts a recording; usable while none runs.</summary>
    public Button? StartButton;

    /// <summary>Stops the recording; usable while one runs.</summary>
    public Button? StopButton;

    /// <summary>Shown while a recording runs.</summary>
    public SceneObject? RecordingBadge;

    /// <summary>Frames of video a second.</summary>
    public int FramesPerSecond = 30;

    /// <summary>The video's frames are the screen shrunk by the smallest whole factor that brings its height to at most this (540 × 960 on the phone's 1080 × 1920 screen).</summary>
    public int MaxVideoHeight = 960;

    /// <summary>The JPEG quality of each frame, 1..100.</summary>
    public int Quality = 90;

    private static readonly string[] HelpLines =
    {
        "Move in View: One Finger Move",
        "Move Near/Far: Two Finger Vertical Move",
        "Rotate: Two Finger Horizontal Move",
        "Scale: Two Finger Pinch",
    };

    private readonly StatusText text = new();
    private MotionTrackingCamera? vioCamera;
    private ScreenRecorder? recorder;
    private string? videoName;

    /// <summary>True while a recording runs.</summary>
    public bool IsRecording => recorder?.IsRecording == true;

    /// <summary>Starts recording the screen into a new video (the Start button).</summary>
    public void StartRecording()
    {
        if (IsRecording) return;
        var folder = Runtime.App.PersistentDataPath;
        var name = FreeName(folder);
        try
        {
            recorder = ScreenRecorder.Start(Runtime, Path.Combine(folder, name), FramesPerSecond, MaxVideoHeight, Quality);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            Runtime.Log.Error($"Recording the screen into '{name}' could not start: {e.Message}");
            MessagePopup.Show(Runtime, $"Cannot record a video: {e.Message}", 5);
            return;
        }
        videoName = name;
        var started = recorder;
        started.Ended += result => Finished(started, result);
        MessagePopup.Show(Runtime, $"Recording the screen into {name}", 3);
        ShowButtons();
        StartTask(TakeFrames(started));
    }

    /// <summary>Stops the recording and saves the video (the Stop button).</summary>
    public void StopRecording()
    {
        if (!IsRecording) return;
        recorder!.Stop();
        ShowButtons();
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive()) vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
        GestureSwitches.All.TurnOn(TouchControl);
        ShowButtons();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
        ShowButtons();
    }

    /// <inheritdoc />
    protected override void OnDisabled() => recorder?.Stop();

    // Every frame of video is taken once the frame is drawn, as a screenshot of it would show it.
    private IEnumerator TakeFrames(ScreenRecorder taking)
    {
        while (taking.IsRecording)
        {
            yield return Wait.EndOfFrame;
            taking.CaptureFrame();
        }
    }

    private void Finished(ScreenRecorder finished, RecordingResult result)
    {
        var name = Path.GetFileName(result.Path);
        var length = Clock(result.Seconds);
        switch (result.End)
        {
            case RecordingEnd.Stopped:
                MessagePopup.Show(Runtime, $"Video saved: {name} ({length}, {result.Frames} frames)", 3);
                break;
            default:
                Runtime.Log.Error($"Recording the screen into '{name}' stopped: {result.Failure}");
                MessagePopup.Show(Runtime, $"The recording stopped: {result.Failure}. {name} keeps the {result.Frames} frames ({length}) recorded before.", 5);
                break;
        }
        if (result.IndexFailure is { } note) Runtime.Log.Warning($"{name} was saved without its index ({note}); players find its frames without it");
        if (Runtime.App.Platform == RuntimePlatform.Android) Announce(result.Path);
        if (recorder == finished && this.IsAlive()) ShowButtons();
    }

    // The gallery finds the video as it finds the saved photos: through the media scanner.
    private void Announce(string path)
    {
        try
        {
            SavePhotoManager.ScanFile(new[] { path });
        }
        catch (Exception e)
        {
            Runtime.Log.Info($"Announcing the video '{path}' to the media scanner failed: {e}");
        }
    }

    private void ShowButtons()
    {
        var recording = IsRecording;
        if (StartButton.IsAlive()) StartButton.Interactable = !recording;
        if (StopButton.IsAlive()) StopButton.Interactable = recording;
        if (RecordingBadge.IsAlive() && RecordingBadge.ActiveSelf != recording) RecordingBadge.SetActive(recording);
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        var line = text.Line().Append("Recording: ");
        if (IsRecording) AppendClock(line, recorder!.Elapsed); else line.Append(StatusLines.Missing);
        text.Line().Append("Video: ").Append(videoName ?? StatusLines.Missing);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }

    // Minutes and seconds, as a phone's recorder shows them: 00:05, 12:40, 75:02 (written into the
    // status text's own buffer, which the panel rebuilds every frame without allocating).
    private static StringBuilder AppendClock(StringBuilder to, double seconds)
    {
        var whole = (int)Math.Floor(seconds + 1e-9);
        int minutes = whole / 60, rest = whole % 60;
        if (minutes < 10) to.Append('0');
        to.Append(minutes).Append(':');
        if (rest < 10) to.Append('0');
        return to.Append(rest);
    }

    private static string Clock(double seconds) => AppendClock(new StringBuilder(8), seconds).ToString();

    // "recording-20240518-103005.avi" after the local time; a second recording within the same
    // second gets "-2", "-3"…, so no video is ever overwritten.
    private string FreeName(string folder)
    {
        var stem = "recording-" + Runtime.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = stem + ".avi";
        for (var n = 2; Runtime.Files.FileExists(Path.Combine(folder, name)); n++) name = $"{stem}-{n}.avi";
        return name;
    }
}
