using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.SurfaceTracking;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The AR session, on the root of the AR session object the app instantiates. When it starts, the
/// session's origin is the device's position and heading at that moment (gravity-aligned: no
/// tilt), so coordinates differ from session to session. Each frame it tracks the device, moves the
/// rendering camera to the device's pose in session coordinates (adjusted by the centre mode), and
/// lets the map workers, dense-mesh builders and image targets sense.
/// </summary>
public sealed class ArSession : Component
{
    /// <summary>What stays still in the scene.</summary>
    public CenterMode CenterMode = CenterMode.WorldRoot;

    /// <summary>The target kept still in <see cref="Session.CenterMode.SpecificTarget"/> mode (an image-target controller).</summary>
    public ImageTargetController? CenterTarget;

    /// <summary>The world root; when not set, the first one below the session object is used.</summary>
    public WorldRootController? WorldRoot;

    /// <summary>The camera that shows the device's view; when not set, the scene's main camera.</summary>
    public Camera? RenderingCamera;

    /// <summary>Width in pixels of the camera image (its height follows the screen's aspect).</summary>
    public int CameraImageWidth = 720;

    /// <summary>Seconds after the start during which nothing is tracked.</summary>
    public float NotTrackingSeconds = 0.5f;

    /// <summary>Seconds after the start until which tracking is still limited.</summary>
    public float StartupSeconds = 1.5f;

    /// <summary>Moving faster than this (metres per second) limits tracking.</summary>
    public float MaxTrackedSpeed = 2.5f;

    /// <summary>Turning faster than this (degrees per second) limits tracking.</summary>
    public float MaxTrackedTurnRate = 200f;

    /// <summary>Facing a surface nearer than this (metres) limits tracking.</summary>
    public float MinSurfaceDistance = 0.3f;

    private readonly List<MotionTrackingCamera> cameras = new();
    private readonly List<SparseMapWorker> workers = new();
    private readonly List<DenseMeshBuilder> denseBuilders = new();
    private readonly List<SurfaceTracker> surfaceTrackers = new();
    private HallSense? sdk;
    private Camera? cachedMain;
    private bool started;
    private double startTime;
    private Pose centre = Pose.Identity;
    private Pose? lastCameraWorld;
    private ImageTargetController? heldTarget;
    private Pose heldTargetWorld;

    /// <summary>The camera parameters of the current frame, or null before the first frame.</summary>
    public CameraParameters? FrameCameraParameters { get; private set; }

    /// <summary>The camera the session draws with: <see cref="RenderingCamera"/>, else the main camera.</summary>
    public Camera? Camera
    {
        get
        {
            if (RenderingCamera.IsAlive()) return RenderingCamera;
            if (!cachedMain.IsAlive() || !cachedMain!.IsActiveAndEnabled) cachedMain = Runtime.MainCamera;
            return cachedMain;
        }
    }

    /// <summary>How well the device is tracked now.</summary>
    public MotionTrackingStatus TrackingStatus { get; private set; } = MotionTrackingStatus.NotTracking;

    /// <summary>Seconds of game time since the session started.</summary>
    public float Elapsed => started ? (float)(Runtime.Clock.Time - startTime) : 0f;

    /// <summary>The image target kept still in the target centre modes, when one is.</summary>
    public ImageTargetController? FirstFoundTarget { get; private set; }

    /// <summary>The session's origin in the hall's frame (the SDK's and scripts' view, not the app's).</summary>
    internal Pose Origin { get; private set; }

    /// <summary>Maps hall coordinates into the scene's world coordinates for this session.</summary>
    internal Pose HallToScene => centre.Compose(Origin.Inverse());

    /// <summary>Converts a scene world position into the hall's frame.</summary>
    public Vector3 WorldToHall(Vector3 sceneWorld) => HallToScene.Inverse().TransformPoint(sceneWorld);

    internal HallSense? Sdk => sdk;

    internal void Register(MotionTrackingCamera c) { if (!cameras.Contains(c)) cameras.Add(c); }

    internal void Register(SparseMapWorker w) { if (!workers.Contains(w)) workers.Add(w); }

    internal void Register(DenseMeshBuilder d) { if (!denseBuilders.Contains(d)) denseBuilders.Add(d); }

    internal void Register(SurfaceTracker t) { if (!surfaceTrackers.Contains(t)) surfaceTrackers.Add(t); }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        sdk = HallSense.Find(Runtime);
        if (sdk is null) Runtime.Log.Error("An AR session was made but HallSense is not installed; it will not track");
        if (!WorldRoot.IsAlive()) WorldRoot = GetComponentInChildren<WorldRootController>(includeInactive: true);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (sdk is null) return;
        if (!started)
        {
            started = true;
            startTime = Runtime.Clock.Time;
            var device = sdk.Device;
            Origin = Pose.FromYaw(device.Position, device.Yaw);
        }
        sdk.AddSession(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled() => sdk?.RemoveSession(this);

    /// <inheritdoc />
    protected override void OnDestroyed() => sdk?.RemoveSession(this);

    internal void Sense(HallSense hs, float dt)
    {
        var device = hs.Device;
        var camera = Camera;
        TrackingStatus = Track(hs);
        if (WorldRoot.IsAlive()) WorldRoot!.TrackingStatus = TrackingStatus;

        var deviceInSession = Origin.Inverse().Compose(device.Pose);
        UpdateCentre(deviceInSession);
        var cameraWorld = centre.Compose(deviceInSession);
        lastCameraWorld = cameraWorld;
        if (camera is not null) camera.Transform.SetPositionAndRotation(cameraWorld.Position, cameraWorld.Rotation);
        if (WorldRoot.IsAlive()) WorldRoot!.Transform.SetPositionAndRotation(centre.Position, centre.Rotation);
        var hallToScene = HallToScene;
        hs.WorldView.Transform.SetPositionAndRotation(hallToScene.Position, hallToScene.Rotation);

        var fov = camera?.FieldOfView ?? 60f;
        if (FrameCameraParameters is null || FrameCameraParameters.Width != CameraImageWidth)
            FrameCameraParameters = CameraParameters.ForScreen(CameraImageWidth, Runtime.Screen.Width, Runtime.Screen.Height, fov);

        var sensor = new Sensor(hs.Hall, device.Pose, fov, (float)Runtime.Screen.Width / Runtime.Screen.Height, TrackingStatus, hallToScene);
        foreach (var c in cameras) if (c.IsAlive() && c.IsActiveAndEnabled) c.Sense(this);
        foreach (var t in hs.ImageTargets) if (t.IsAlive()) t.Sense(this, sensor);
        foreach (var w in workers) if (w.IsAlive() && w.IsActiveAndEnabled) w.Sense(this, sensor, dt);
        foreach (var d in denseBuilders) if (d.IsAlive()) d.Sense(this, sensor);
    }

    private MotionTrackingStatus Track(HallSense hs)
    {
        var t = Elapsed;
        if (t < NotTrackingSeconds) return MotionTrackingStatus.NotTracking;
        if (t < StartupSeconds) return MotionTrackingStatus.Limited;
        var d = hs.Device;
        if (d.LinearSpeed > MaxTrackedSpeed || d.AngularSpeed > MaxTrackedTurnRate) return MotionTrackingStatus.Limited;
        var forward = d.Pose.TransformDirection(-Vector3.UnitZ);
        if (hs.Hall.Raycast(d.Position, forward, MinSurfaceDistance, out _)) return MotionTrackingStatus.Limited;
        return MotionTrackingStatus.Tracking;
    }

    private void UpdateCentre(Pose deviceInSession)
    {
        switch (CenterMode)
        {
            case CenterMode.Camera:
                HoldCamera(deviceInSession);
                heldTarget = null;
                break;
            case CenterMode.FirstTarget:
            case CenterMode.SpecificTarget:
                var target = CenterMode == CenterMode.FirstTarget ? FirstFoundTarget : CenterTarget;
                if (target.IsAlive() && target!.IsTracked && target.PaintingPose is { } paintingHall)
                {
                    var inSession = Origin.Inverse().Compose(paintingHall);
                    if (heldTarget == target) centre = heldTargetWorld.Compose(inSession.Inverse());
                    heldTarget = target;
                    heldTargetWorld = centre.Compose(inSession);
                }
                else
                {
                    heldTarget = null;
                    HoldCamera(deviceInSession);
                }
                break;
            default:
                heldTarget = null;
                break; // the world root (or everything, for external control) stays where it is
        }
    }

    private void HoldCamera(Pose deviceInSession)
    {
        if (lastCameraWorld is { } held) centre = held.Compose(deviceInSession.Inverse());
    }

    internal void NoteTargetFound(ImageTargetController target) => FirstFoundTarget ??= target;
}
