using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// Cloud recognition of image targets: now and then — at most once every <see cref="Interval"/>
/// seconds, never while an answer is awaited, only while the device is tracked — it sends the
/// camera image of the frame to the map service (<see cref="CloudRecognitionService"/>) and hears
/// which target it shows. Each answer that names a target is raised as
/// <see cref="TargetRecognized"/>, with the picture's pose in the scene at the frame that was sent
/// when the service knows the target's size; a failure as <see cref="RecognitionFailed"/>. The
/// frame's pixels are copied into one buffer kept for the component's life, and read on the SDK's
/// worker: nothing is allocated on the main thread from frame to frame.
/// </summary>
public sealed class CloudRecognizer : Component
{
    /// <summary>The fewest seconds of game time between two frames sent.</summary>
    public float Interval = 1f;

    /// <summary>The AR session whose camera image is sent; when not set, the one the SDK senses with.</summary>
    public ArSession? Session;

    private readonly byte[] frame = new byte[FrameImage.Width * FrameImage.Height];
    private HallSense? sdk;
    private double nextSend;
    private int asking;

    /// <summary>Raised on the main thread for each answer that names a target.</summary>
    public event Action<RecognizedTarget>? TargetRecognized;

    /// <summary>Raised on the main thread when a frame could not be recognised at all (the service failed or could not be reached), with the reason.</summary>
    public event Action<string>? RecognitionFailed;

    /// <summary>Frames sent so far.</summary>
    public int FramesSent { get; private set; }

    /// <summary>Answers that named no target.</summary>
    public int NothingRecognised { get; private set; }

    /// <summary>The last target recognised, or null before the first.</summary>
    public RecognizedTarget? Last { get; private set; }

    /// <summary>The last failure's reason, or null when the last answer came.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>True while a frame sent awaits its answer.</summary>
    public bool Asking => asking > 0;

    /// <summary>Where frames are recognised: "embedded", or the HTTP service's address.</summary>
    public string Where => sdk?.Recognition.Where ?? "-";

    /// <summary>Forgets what was recognised; the next answer that names a target is raised as new.</summary>
    public void Clear() => Last = null;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        sdk = HallSense.Find(Runtime);
        if (sdk is null) Runtime.Log.Error($"A cloud recognizer was made on '{SceneObject.Path}' but HallSense is not installed; it will send nothing");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (sdk is null || asking > 0 || Runtime.Clock.Time < nextSend) return;
        var session = Session.IsAlive() ? Session : sdk.CurrentSession;
        if (!session.IsAlive() || session!.TrackingStatus != MotionTrackingStatus.Tracking) return;
        var camera = session.Camera;
        if (session.FrameImage is not { } image || session.FrameCameraParameters is not { } parameters || !camera.IsAlive()) return;
        image.Grey.CopyTo(frame);
        // Where the camera was when the frame was taken: the answer's pose is of this frame, not of the one it arrives in.
        var taken = new Pose(camera!.Transform.Position, camera.Transform.Rotation);
        var number = Runtime.Clock.Frame;
        asking++;
        FramesSent++;
        nextSend = Runtime.Clock.Time + Interval;
        sdk.Recognition.Recognize(frame, FrameImage.Width, FrameImage.Height, (match, error) => Answered(match, error, parameters, taken, number));
    }

    private void Answered(CloudMatch? match, string error, CameraParameters parameters, Pose taken, long number)
    {
        asking--;
        // A recognizer that went meanwhile hears nothing; one that is off still counts what it sent.
        if (!this.IsAlive()) return;
        if (error.Length > 0)
        {
            LastFailure = error;
            if (IsActiveAndEnabled) RecognitionFailed?.Invoke(error);
            return;
        }
        LastFailure = null;
        if (match is null)
        {
            NothingRecognised++;
            return;
        }
        var pose = match.Target is { Width: { } width, Height: { } height } ? TargetPose.InScene(match.Homography, width, height, parameters, taken) : null;
        Last = new RecognizedTarget(match, number, pose?.Position, pose?.Rotation);
        if (IsActiveAndEnabled) TargetRecognized?.Invoke(Last);
    }
}
