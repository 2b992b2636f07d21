using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.SurfaceTracking;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The AR session, on the root of the AR session object the app instantiates. When it starts, the
/// session's origin is the device's position and heading at that moment (gravity-aligned: no
/// tilt), so coordinates differ from session to session. Each frame it tracks the device, moves the
/// rendering camera to the device's pose in session coordinates (adjusted by the centre mode), and
/// lets the map workers, dense-mesh builders and image targets sense. With device sensing the pose
/// it tracks is motion tracking's own, which drifts (<see cref="TrackingDrift"/>) until a
/// localization sets it anew; the camera image still shows the hall from the device's true pose, so
/// content placed by the drifting pose is seen off its place, as on a phone.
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
    private readonly SessionTargets targets = new();
    private HallSense? sdk;
    private Camera? cachedMain;
    private bool started;
    private double startTime;
    private Pose centre = Pose.Identity;
    private Pose? lastCameraWorld;
    private ImageTargetController? heldTarget;
    private Pose heldTargetWorld;
    private TrackingDrift? drift;
    private VisionTracker? vision;
    private Pose viewHallToScene;
    private float originYaw;
    private float parametersFieldOfView;
    private double? cameraSince;
    private bool warnedNoCamera;

    /// <summary>The camera parameters of the current frame (those of <see cref="FrameImage"/>), or null before the first frame.</summary>
    public CameraParameters? FrameCameraParameters { get; private set; }

    /// <summary>
    /// The current frame's camera image: the hall from the device's true pose, nothing the app drew
    /// over it, at the camera's own resolution (<see cref="Session.FrameImage"/>). Drawn when first
    /// asked for in a frame; null before the session has sensed its first frame.
    /// </summary>
    public FrameImage? FrameImage
    {
        get
        {
            if (sdk is null || FrameCameraParameters is null) return null;
            var image = sdk.CameraImage;
            var device = sdk.Device.Pose;
            image.DrawFor(Runtime.Clock.Frame, sdk.WorldView, device.Position, device.Rotation, Camera);
            return image;
        }
    }

    /// <summary>The camera the session draws with: <see cref="RenderingCamera"/>, else the main camera.</summary>
    public Camera? Camera
    {
        get
        {
            if (RenderingCamera.IsAlive()) return RenderingCamera;
            if (!cachedMain.IsAlive() || !cachedMain.IsActiveAndEnabled) cachedMain = Runtime.MainCamera;
            return cachedMain;
        }
    }

    /// <summary>How well the device is tracked now.</summary>
    public MotionTrackingStatus TrackingStatus { get; private set; } = MotionTrackingStatus.NotTracking;

    /// <summary>Seconds of game time since the session started.</summary>
    public float Elapsed => started ? (float)(Runtime.Clock.Time - startTime) : 0f;

    /// <summary>
    /// True while the session has the device's camera: the platform lets the app use it. A session
    /// without it sees nothing (no camera image, no tracking, no targets, maps or meshes) until it may.
    /// </summary>
    public bool HasCamera => sdk is not null && sdk.CameraAllowed;

    /// <summary>The image target kept still in the target centre modes, when one is.</summary>
    public ImageTargetController? FirstFoundTarget { get; private set; }

    /// <summary>The session's origin in the hall's frame (the SDK's and scripts' view, not the app's).</summary>
    internal Pose Origin { get; private set; }

    /// <summary>
    /// Maps hall coordinates into the scene's world coordinates by the session's own frame: where
    /// the session puts what it knows the hall position of (a map's frame). With exact sensing it is
    /// also <see cref="HallToScene"/>.
    /// </summary>
    internal Pose TrackingHallToScene => centre.Compose(Origin.Inverse());

    /// <summary>
    /// Maps hall coordinates into the scene's world coordinates as the camera image shows them: a
    /// scene point is seen at the hall point this maps onto it. With device sensing it differs from
    /// <see cref="TrackingHallToScene"/> by the tracking's drift.
    /// </summary>
    internal Pose HallToScene => drift is null && vision is null ? TrackingHallToScene : viewHallToScene;

    /// <summary>Converts a scene world position into the hall's frame: where the camera image shows it.</summary>
    public Vector3 WorldToHall(Vector3 sceneWorld) => HallToScene.Inverse().TransformPoint(sceneWorld);

    /// <summary>Motion tracking's pose of the device in the session's frame (with device sensing it drifts), as of the last frame.</summary>
    internal Pose TrackedPose { get; private set; }

    /// <summary>The device's true pose in the session's frame, as of the last frame.</summary>
    internal Pose TruePose { get; private set; }

    /// <summary>The drift of motion tracking, with device sensing; null with exact sensing.</summary>
    internal TrackingDrift? Drift => drift;

    /// <summary>Sensing from the camera image, with vision sensing; null otherwise.</summary>
    internal VisionTracker? Vision => vision;

    /// <summary>
    /// Sets motion tracking's pose by a localization (device sensing; nothing happens with exact
    /// sensing): <paramref name="correction"/> ∘ the current pose, taken as it stands when
    /// <paramref name="reset"/> (a first match against a map), else weighed against tracking's own
    /// error. False when the correction was refused as implausible.
    /// </summary>
    internal bool CorrectTracking(Pose correction, float positionSigma, float yawSigma, bool reset)
    {
        if (drift is null) return false;
        var taken = true;
        if (reset) drift.Reset(correction, positionSigma, yawSigma);
        else taken = drift.Fuse(correction, positionSigma, yawSigma);
        TrackedPose = drift.Estimate;
        return taken;
    }

    internal HallSense? Sdk => sdk;

    internal void Register(MotionTrackingCamera c) { if (!cameras.Contains(c)) cameras.Add(c); }

    internal void Register(SparseMapWorker w) { if (!workers.Contains(w)) workers.Add(w); }

    internal void Register(DenseMeshBuilder d) { if (!denseBuilders.Contains(d)) denseBuilders.Add(d); }

    internal void Register(SurfaceTracker t) { if (!surfaceTrackers.Contains(t)) surfaceTrackers.Add(t); }

    /// <summary>The trackers that look for targets in the camera image, and the job that serves them.</summary>
    internal SessionTargets Targets => targets;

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
            originYaw = device.Yaw;
            TruePose = TrackedPose = Origin.Inverse().Compose(device.Pose);
            if (sdk.Sensing == SensingMode.Device)
            {
                drift = new TrackingDrift(sdk.DeviceSensing, Seeds.Of(Runtime.Options.Seed, "drift:" + sdk.NextSessionNumber()));
                drift.Start(TruePose.Position, 0, device.Pitch);
            }
            if (sdk.Sensing == SensingMode.Vision)
                vision = new VisionTracker(sdk.VisionSensing, Seeds.Of(Runtime.Options.Seed, "vision:" + sdk.NextSessionNumber()));
        }
        sdk.AddSession(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled() => sdk?.RemoveSession(this);

    /// <inheritdoc />
    protected override void OnDestroyed() => sdk?.RemoveSession(this);

    /// <summary>A frame without the camera: nothing is tracked, targets found before are lost, and the camera stays where it was.</summary>
    internal void SenseWithoutCamera(HallSense hs)
    {
        TrackingStatus = MotionTrackingStatus.NotTracking;
        if (WorldRoot.IsAlive()) WorldRoot.TrackingStatus = TrackingStatus;
        cameraSince = null;
        FrameCameraParameters = null; // no frame, so no camera image either
        var fov = Camera?.FieldOfView ?? 60f;
        var blind = new Sensor(hs.Hall, hs.Device.Pose, fov, (float)Runtime.Screen.Width / Runtime.Screen.Height, TrackingStatus, HallToScene, TrackingHallToScene);
        foreach (var t in hs.ImageTargets) if (t.IsAlive() && t.IsTracked) t.Sense(this, blind);
        targets.Blind();
        if (warnedNoCamera) return;
        warnedNoCamera = true;
        Runtime.Log.Warning($"The AR session on '{SceneObject.Path}' has no camera: the app may not use it, so nothing is tracked or sensed until it may");
    }

    internal void Sense(HallSense hs, float dt)
    {
        var device = hs.Device;
        var camera = Camera;
        // Tracking starts up when the camera comes: with the session, or when the app is let use it later.
        cameraSince ??= warnedNoCamera ? Runtime.Clock.Time : startTime;
        TrackingStatus = Track(hs);
        // The camera image's model first: sensing from the image reads it this frame.
        var fov = camera?.FieldOfView ?? 60f;
        if (FrameCameraParameters is null || fov != parametersFieldOfView)
        {
            parametersFieldOfView = fov;
            FrameCameraParameters = Session.FrameImage.ParametersFor(fov);
        }
        if (WorldRoot.IsAlive()) WorldRoot.TrackingStatus = TrackingStatus;

        var deviceInSession = Origin.Inverse().Compose(device.Pose);
        TruePose = deviceInSession;
        if (drift is not null)
        {
            // The yaw is the device's turn from the session's start (the origin's yaw is the device's then).
            deviceInSession = drift.Advance(deviceInSession.Position, device.Yaw - originYaw, device.Pitch);
        }
        if (vision is not null && FrameImage is { } picture)
        {
            // The camera sees the hall from where the device truly is; where it is tracked is what it makes of that.
            vision.Sense(picture, deviceInSession, dt);
            deviceInSession = vision.TrackedPose;
            if (TrackingStatus == MotionTrackingStatus.Tracking) TrackingStatus = vision.Odometry.Status;
            if (WorldRoot.IsAlive()) WorldRoot.TrackingStatus = TrackingStatus;
        }
        TrackedPose = deviceInSession;
        UpdateCentre(deviceInSession);
        var cameraWorld = centre.Compose(deviceInSession);
        lastCameraWorld = cameraWorld;
        if (camera is not null) camera.Transform.SetPositionAndRotation(cameraWorld.Position, cameraWorld.Rotation);
        if (WorldRoot.IsAlive()) WorldRoot.Transform.SetPositionAndRotation(centre.Position, centre.Rotation);
        // The camera image is the hall seen from the true pose, drawn by the camera at the tracked one.
        if (drift is not null || vision is not null) viewHallToScene = cameraWorld.Compose(device.Pose.Inverse());
        var hallToScene = HallToScene;
        hs.WorldView.Transform.SetPositionAndRotation(hallToScene.Position, hallToScene.Rotation);

        var sensor = new Sensor(hs.Hall, device.Pose, fov, (float)Runtime.Screen.Width / Runtime.Screen.Height, TrackingStatus, hallToScene, TrackingHallToScene, centre);
        foreach (var c in cameras) if (c.IsAlive() && c.IsActiveAndEnabled) c.Sense(this);
        foreach (var t in hs.ImageTargets) if (t.IsAlive()) t.Sense(this, sensor);
        foreach (var w in workers) if (w.IsAlive() && w.IsActiveAndEnabled) w.Sense(this, sensor, dt);
        foreach (var d in denseBuilders) if (d.IsAlive()) d.Sense(this, sensor);
        targets.Sense(this, hs, cameraWorld);
    }

    private MotionTrackingStatus Track(HallSense hs)
    {
        var t = (float)(Runtime.Clock.Time - (cameraSince ?? startTime));
        if (t < NotTrackingSeconds) return MotionTrackingStatus.NotTracking;
        if (t < StartupSeconds) return MotionTrackingStatus.Limited;
        // From the camera image, tracking itself says how well it holds (see VisualInertialOdometry).
        if (hs.Sensing == SensingMode.Vision) return MotionTrackingStatus.Tracking;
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
                if (target.IsAlive() && target.IsTracked && (target.PaintingInSession ?? target.PaintingPose) is { } paintingHall)
                {
                    // From the camera image the painting is where the camera saw it, in the session's own frame.
                    var inSession = target.PaintingInSession ?? Origin.Inverse().Compose(paintingHall);
                    // Tracking measures the painting from where it believes the camera is.
                    if (drift is not null) inSession = TrackedPose.Compose(TruePose.Inverse()).Compose(inSession);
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
