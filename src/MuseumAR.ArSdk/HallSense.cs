using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.ArSdk.Popup;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Threading;
using MuseumAR.ArSdk.Web;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Vision.Targets;
using ObjectModel = MuseumAR.Vision.Targets.ObjectTarget;

namespace MuseumAR.ArSdk;

/// <summary>
/// The simulated AR SDK on one app run: the hall it senses, the device in the visitor's hand, the map
/// service and cache, the simulated web, the message popup and the worker thread.
///
/// When things happen: the SDK senses once a frame in the each-frame step, through its own driver
/// component, which runs before the app's components (it is made before any scene). Device motion,
/// answers of the map service and the web that are due, tracking, map building, localization, image
/// targets and the dense mesh all update there, and their events are raised there, on the main
/// thread. Only the worker thread's results arrive later in the frame, at the main-thread dispatch.
/// </summary>
public sealed class HallSense
{
    private readonly List<(double Due, long Order, Action Action)> timers = new();
    private readonly List<ArSession> sessions = new();
    private readonly List<ImageTargetController> imageTargets = new();
    private readonly List<(double Due, long Order, Action Action)> dueNow = new();
    private long timerOrder;
    private int sessionsStarted;
    private Session.FrameImage? cameraImage;
    private string[]? objectTargetNames;
    private readonly Dictionary<string, PlanarTarget> learnedPictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectModel> learnedObjects = new(StringComparer.Ordinal);
    private string? shippedHallName;
    private bool shippedHallKnown;

    private HallSense(EngineRuntime runtime, Hall hall)
    {
        Runtime = runtime;
        Sensing = runtime.Options.Layer<HallSenseOptions>().Sensing;
        Hall = hall;
        Device = new HallDevice(Hall);
        Network = new NetworkConditions();
        MapService = new MapService(this, Network);
        Cache = new MapCache(this);
        Recognition = new CloudRecognitionService(this);
        Worker = new ArWorkerThread(runtime);
        Web = new SimulatedWeb(this);
        Root = runtime.CreateObject("HallSense");
        runtime.KeepAcrossScenes(Root);
        Pages = new PageColours(Hall);
        WorldView = HallView.Build(runtime, Hall, Pages);
        WorldView.Transform.SetParent(Root.Transform, keepWorldPlacement: false);
        WorldView.SetActive(false);
        Root.AddComponent<HallSenseDriver>().Sdk = this;
        runtime.SceneLoading += _ => Device.SceneStarting(); // before the scene's AR session takes its origin from the device
        Popup = Root.AddComponent<MessagePopup>();
    }

    /// <summary>
    /// Puts the SDK on a runtime: the hall it senses (the built-in hall of the runtime's assets when
    /// none is given), the device, the map service, the web, the popup and the worker. Once per
    /// runtime; a second call returns the first.
    /// </summary>
    public static HallSense Install(EngineRuntime runtime, Hall? hall = null)
    {
        if (Find(runtime) is { } existing) return existing;
        hall ??= Halls.BuiltIn(runtime.Options.AssetsDirectory, w => runtime.Log.Warning(w));
        var sdk = new HallSense(runtime, hall);
        runtime.Services.Set(sdk);
        // The embedded service stands for another machine and the cache is the SDK's own store: the app writes neither.
        runtime.App.Directories.KeepOutOfTrace(sdk.MapService.Folder);
        runtime.App.Directories.KeepOutOfTrace(sdk.Cache.Folder);
        runtime.Services.Set<IWebContent>(sdk.Web);
        runtime.Services.Set(sdk.Worker);
        return sdk;
    }

    /// <summary>Makes the map service the HTTP one at <paramref name="address"/>, sending <paramref name="key"/> for writes when given.</summary>
    public void UseMapService(Uri address, string? key)
    {
        MapService.UseRemote(new MapServiceClient(address, key));
        Runtime.Log.Info($"Maps are hosted on the map service at {address}");
    }

    /// <summary>The SDK installed on a runtime, or null.</summary>
    public static HallSense? Find(EngineRuntime runtime) => runtime.Services.Find<HallSense>();

    /// <summary>The SDK installed on a runtime; throws when there is none.</summary>
    public static HallSense Of(EngineRuntime runtime) =>
        Find(runtime) ?? throw new InvalidOperationException("HallSense is not installed on this runtime (call HallSense.Install)");

    /// <summary>The runtime the SDK runs on.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Exact sensing, or sensing like a real device (docs/sensing.md); fixed for the run.</summary>
    public SensingMode Sensing { get; }

    /// <summary>The numbers of device sensing.</summary>
    internal DeviceSensing DeviceSensing { get; set; } = DeviceSensing.Default;

    /// <summary>The numbers of sensing from the camera image.</summary>
    internal Vision.VisionSensing VisionSensing { get; set; } = Vision.VisionSensing.Default;

    /// <summary>The simulated place.</summary>
    public Hall Hall { get; }

    /// <summary>
    /// The name of the shipped hall the run senses ("hall", "gallery"), or null for a hall file of
    /// one's own: as a museum's app knows the museum it is made for, so it can take the content
    /// made for it (a fixed map) and say plainly when it has none.
    /// </summary>
    public string? ShippedHallName
    {
        get
        {
            // Asked for by few scenes, and a copy of the assets is told by its bytes: found out when first asked.
            if (!shippedHallKnown) (shippedHallName, shippedHallKnown) = (Halls.ShippedNameOf(Hall, Runtime.Options.AssetsDirectory), true);
            return shippedHallName;
        }
    }

    /// <summary>What the visitor has coloured on the hall's colouring pages (the window's middle mouse button, scripts' `page` verbs).</summary>
    public PageColours Pages { get; }

    /// <summary>The visitor's crayon: the middle mouse button draws on a colouring page in view, keys 1 to 8 pick its colour.</summary>
    public Crayon Crayon { get; } = new();

    /// <summary>The device in the visitor's hand.</summary>
    public HallDevice Device { get; }

    /// <summary>Latency, offline and failures of the map service and the web.</summary>
    public NetworkConditions Network { get; }

    /// <summary>The embedded map service.</summary>
    public MapService MapService { get; }

    /// <summary>Recognises image targets in camera frames, on the embedded map service or the HTTP one.</summary>
    public CloudRecognitionService Recognition { get; }

    /// <summary>The local cache of downloaded maps.</summary>
    public MapCache Cache { get; }

    /// <summary>The SDK's worker thread.</summary>
    public ArWorkerThread Worker { get; }

    /// <summary>Serves the SDK maker's sample videos from the shipped assets, after the network's latency.</summary>
    public SimulatedWeb Web { get; }

    /// <summary>Shows the SDK's and the app's messages on screen, stacked or queued, and reports each to the log and the trace.</summary>
    public MessagePopup Popup { get; }

    /// <summary>The image targets the SDK can look for in the place, as a target database lists them: the paintings' targets (copies of one picture once), in the hall's order.</summary>
    public IReadOnlyList<string> ImageTargetNames => Hall.TargetNames;

    /// <summary>The object targets the SDK can look for in the place, in the hall's order.</summary>
    public IReadOnlyList<string> ObjectTargetNames => objectTargetNames ??= Hall.Objects.Select(o => o.Name).ToArray();

    /// <summary>
    /// True while the app may use the device's camera (the platform's <see cref="ICameraAccess"/>;
    /// always, where the platform does not ask). Without it the AR sessions see nothing.
    /// </summary>
    public bool CameraAllowed => Runtime.Services.Find<ICameraAccess>()?.CameraAllowed ?? true;

    /// <summary>The AR session that senses: the one started last of those running, or null.</summary>
    public ArSession? CurrentSession => sessions.Count > 0 ? sessions[^1] : null;

    internal SceneObject Root { get; }

    internal SceneObject WorldView { get; }

    /// <summary>The run's camera image, drawn for a frame when an AR session's is first read in it.</summary>
    internal Session.FrameImage CameraImage => cameraImage ??= new Session.FrameImage(Engine.Rendering.Software.TextureStore.Of(Runtime));

    internal IReadOnlyList<ImageTargetController> ImageTargets => imageTargets;

    /// <summary>The features of a painting's picture for image trackers, learned once a run for each image target.</summary>
    internal PlanarTarget LearnedPicture(Painting painting)
    {
        if (learnedPictures.TryGetValue(painting.TargetName, out var known)) return known;
        var learned = TargetPictures.Learn(painting.TargetName, TargetPictures.Grey(painting.Picture), painting.Width, painting.Height);
        learnedPictures.Add(painting.TargetName, learned);
        return learned;
    }

    /// <summary>The features of an object target's model for object trackers, learned once a run for each object (<see cref="ObjectModelLearner"/>).</summary>
    internal ObjectModel LearnedObject(HallObject exhibit)
    {
        if (learnedObjects.TryGetValue(exhibit.Name, out var known)) return known;
        var learned = ObjectModelLearner.Learn(this, exhibit);
        learnedObjects.Add(exhibit.Name, learned);
        return learned;
    }

    /// <summary>Runs an action on the main thread once some seconds of game time have passed.</summary>
    internal void After(float seconds, Action action) => timers.Add((Runtime.Clock.Time + Math.Max(0, seconds), timerOrder++, action));

    /// <summary>Numbers the AR sessions of the run from 1, so each session draws its own drift from the run's seed.</summary>
    internal int NextSessionNumber() => ++sessionsStarted;

    internal void AddSession(ArSession s)
    {
        if (!sessions.Contains(s)) sessions.Add(s);
    }

    internal void RemoveSession(ArSession s) => sessions.Remove(s);

    internal void AddImageTarget(ImageTargetController t)
    {
        if (!imageTargets.Contains(t)) imageTargets.Add(t);
    }

    internal void RemoveImageTarget(ImageTargetController t) => imageTargets.Remove(t);

    /// <summary>One frame of sensing (see the class summary for where it runs).</summary>
    internal void Tick()
    {
        var dt = Runtime.Clock.DeltaTime;
        Device.Update(dt, Runtime.Input, keyboard: Runtime.Ui.FocusedInput is null);
        RunDueTimers();
        var session = CurrentSession;
        // Without the camera there is no camera image, and nothing to track or sense.
        var camera = CameraAllowed;
        WorldView.SetActive(session is not null && camera);
        // The visitor's hand colours a page before the camera looks at it, so this frame sees the stroke.
        if (session is not null && camera)
            Crayon.Update(Runtime.Input, Runtime.Ui.FocusedInput is null, Hall, Pages, Device.Pose, session.Camera?.FieldOfView ?? 60f,
                new System.Numerics.Vector2(Runtime.Screen.Width, Runtime.Screen.Height));
        if (camera) session?.Sense(this, dt);
        else session?.SenseWithoutCamera(this);
    }

    private void RunDueTimers()
    {
        if (timers.Count == 0) return;
        var now = Runtime.Clock.Time + 1e-9;
        dueNow.Clear();
        for (var i = timers.Count - 1; i >= 0; i--)
            if (timers[i].Due <= now)
            {
                dueNow.Add(timers[i]);
                timers.RemoveAt(i);
            }
        dueNow.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var t in dueNow)
        {
            try { t.Action(); }
            catch (Exception e) { Runtime.Log.Error($"A HallSense callback failed: {e}"); }
        }
    }
}
