using System.Collections.Concurrent;
using System.Reflection;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Timing;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine;

/// <summary>
/// The engine: the scene graph, the component lifecycle and the frame loop, with the services the
/// app reaches through it. One runtime is one run of the app; hosts advance it frame by frame.
/// </summary>
public sealed partial class EngineRuntime
{
    // The run this thread of control belongs to (async flows and threads started from it inherit it).
    private static readonly AsyncLocal<EngineRuntime?> current = new();
    private static readonly ConcurrentDictionary<Type, bool> HasEachFrameCall = new();

    private readonly List<SceneObject> topLevel = new();
    private readonly List<Component?> frameList = new();
    private int frameListHoles;
    private readonly List<Component> frameListAdds = new();
    private bool eachFramePass;
    private const int HeldBack = -2; // a component's frame-list index while it waits for the pass to end
    private List<Component> pendingFirstFrame = new(), pendingSpare = new();
    // Which components wait in the first-frame lists, so one disabled and enabled again before its
    // first frame keeps its place instead of queueing twice.
    private readonly HashSet<Component> awaitingFirstFrame = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> batch = new();
    private int batchDepth;
    private readonly List<SceneLoad> pendingLoads = new();
    private string? pendingScene;

    /// <summary>Makes a runtime from options; from here on it is the <see cref="Current"/> run of this thread of control, whose per-run statics start empty.</summary>
    public EngineRuntime(EngineOptions options, SceneRegistry scenes, IUrlOpener? urlOpener = null)
    {
        Options = options;
        Scenes = scenes;
        Clock = Clock.StartingAt(options.Now);
        Log = new EngineLog();
        Input = new InputState { MouseFollowsTouch = !options.Platform.HasMouse() };
        Tasks = new FrameTaskScheduler(Clock, Log);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Files = new FileService(options.DataDirectory, options.AssetsDirectory);
        App = new ApplicationServices(options.Platform, new DataDirectories(options.DataDirectory, options.AssetsDirectory), urlOpener ?? new NoUrlOpener());
        MainThread = new MainThreadQueue(options.Deterministic);
        Ui = new UiEventSystem(this);
        Physics = new PhysicsWorld(this);
        current.Value = this;
    }

    /// <summary>
    /// The app run this thread of control belongs to: the one whose frame it runs, else the one made
    /// last in it (a thread or task started from there inherits it). The engine's own: the app's
    /// static entry points that take no runtime (the store's operations, the map cache's clear, the
    /// shared photo saver) take what they need of their run through a <see cref="RunStatic{T}"/>;
    /// everything else is handed its runtime by its scene object, its owner or its constructor.
    /// </summary>
    internal static EngineRuntime Current => current.Value ?? throw new InvalidOperationException("no engine runtime belongs to this thread of control (make one, or run its frames here)");

    /// <summary>The run of this thread of control, or null when there is none.</summary>
    internal static EngineRuntime? CurrentOrNull => current.Value;

    /// <summary>The options the runtime was made with.</summary>
    public EngineOptions Options { get; }

    /// <summary>The app's scenes.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>Game time, unscaled time and the local date and time; the host advances it once a frame, and nothing else reads time.</summary>
    public Clock Clock { get; }

    /// <summary>Every info, warning and error line of the run; hosts echo it and the trace listens to it.</summary>
    public EngineLog Log { get; }

    /// <summary>What hosts and scripts feed (fingers, mouse, keys, text) and what the frame sampled from it.</summary>
    public InputState Input { get; }

    /// <summary>Runs the components' frame tasks and resumes each when its wait is over (a frame, seconds, a condition, the end of the frame).</summary>
    public FrameTaskScheduler Tasks { get; }

    /// <summary>The phone's screen in pixels (1080 × 1920 unless the options say otherwise), not the window it is drawn in.</summary>
    public Screen Screen { get; }

    /// <summary>All file access of the app.</summary>
    public FileService Files { get; }

    /// <summary>Platform, folders, quit and web pages.</summary>
    public ApplicationServices App { get; }

    /// <summary>Where background work hands results to the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The user-interface event system.</summary>
    public UiEventSystem Ui { get; }

    /// <summary>Rigid bodies and colliders, stepped at a fixed rate as often as the frame's time needs; also answers ray casts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The trace-worthy events the layers above report (popups, intents, torch, sounds...).</summary>
    public Tracing.RunEvents Events { get; } = new();

    /// <summary>Services the layers above install on the runtime, by type (the AR SDK, the simulated device...).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The run's rendering: the active render target, full-screen passes, pixel reads, screen captures, materials.</summary>
    public RenderState Rendering => RenderState.Of(this);

    /// <summary>What draws the frame: the engine's own software renderer unless a host (the window) puts its own.</summary>
    public IRenderBackend Renderer { get; set; } = new Rendering.Software.SoftwareRenderer();

    /// <summary>The name of the scene in use, or null before the first has loaded.</summary>
    public string? CurrentScene { get; private set; }

    /// <summary>Raised when a scene load takes effect, with the new scene's name, before the old scene's objects go and the new one is built.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised when a scene has finished loading, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>The objects at the top level: the current scene's and those that survive scene loads.</summary>
    public IReadOnlyList<SceneObject> TopLevelObjects => topLevel;

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of the given length in seconds, in the engine's fixed order.</summary>
    public void RunFrame(double seconds)
    {
        if (current.Value != this) current.Value = this; // the thread that runs a frame belongs to that run

        Clock.Advance(seconds);
        ApplySceneLoad();        // 1. a load asked for last frame replaces the scene before anyone looks at it
        Input.Sample();          // 2. every later step sees the same touches and keys
        RunFirstFrames();        // 3. components created since last frame get their first-frame call
        Ui.RaiseEvents();        // 4. clicks and pointer events, after first frames so listeners are set up
        Physics.Advance(Clock.DeltaTime); // 5. bodies move before components read their positions
        RunEachFrame();          // 6. each-frame calls, in a stable order
        Tasks.ResumeFrameTasks();// 7. frame tasks waiting for the next frame, seconds or a condition
        MainThread.Dispatch(Log);// 8. background results and AR SDK events, at one fixed point
        Renderer.RenderFrame(this); // 9. cameras draw, after-render hooks run
        Tasks.ResumeEndOfFrameTasks(); // 10. tasks waiting for the end of the frame see the rendered image
        RemoveDestroyed();       // 11. destruction takes effect; from here on those objects test as missing
        FrameEnded?.Invoke();
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame. An unknown name logs an error and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error(new SceneNotFoundException(name, Scenes.Names).Message);
            return;
        }
        pendingScene = name;
    }

    /// <summary>Starts loading a scene; the handle reports done once it has replaced the current one. Throws for an unknown name.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!Scenes.Contains(name)) throw new SceneNotFoundException(name, Scenes.Names);
        pendingScene = name;
        var load = new SceneLoad(name);
        pendingLoads.Add(load);
        return load;
    }

    /// <summary>Marks a top-level object (or the top-level object above it) to survive scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.SceneObject.SurvivesSceneLoads = true;
    }

    private void ApplySceneLoad()
    {
        if (pendingScene is null) return;
        var name = pendingScene;
        pendingScene = null;
        SceneLoading?.Invoke(name);
        foreach (var obj in topLevel.ToArray())
            if (!obj.SurvivesSceneLoads) DestroyNow(obj);
        CurrentScene = name;
        BeginBatch();
        try { Scenes.Builder(name)(this); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        finally { EndBatch(); }
        foreach (var load in pendingLoads) load.IsDone = true;
        pendingLoads.Clear();
        SceneLoaded?.Invoke(name);
    }

    // ------------------------------------------------------------------ objects

    /// <summary>Makes an object at the top level of the current scene.</summary>
    public SceneObject CreateObject(string name) => new(name, this);

    /// <summary>Builds a copy of a template: its whole hierarchy exists and its active components have had their created and enabled calls when this returns.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template, nameof(template));
        BeginBatch();
        try
        {
            var root = new SceneObject(template.Name, this);
            template.Build(root);
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPlacement: false);
            return root;
        }
        finally { EndBatch(); }
    }

    /// <summary>Destroys an object, component or texture. Scene objects and components go at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case Rendering.Texture texture: texture.Destroy(); return;
            case var o when o.gone || o.destroyRequested: return;
            default:
                obj.destroyRequested = true;
                destroyQueue.Add(obj);
                return;
        }
    }

    /// <summary>Every object of the scene and of the survivors, depth first in hierarchy order, inactive ones included.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in topLevel.ToArray())
            foreach (var o in Subtree(root)) yield return o;
    }

    /// <summary>The first enabled component of type T on an active object, in hierarchy order; null when there is none.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var root in topLevel)
            if (FindActive<T>(root) is { } found) return found;
        return null;
    }

    /// <summary>The main camera: the first enabled camera marked as main, else the first enabled camera (in the order they were enabled).</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = RenderState.Of(this).EnabledCameras;
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsMain) return cameras[i];
                first ??= cameras[i];
            }
            return first;
        }
    }

    internal int TopLevelIndex(SceneObject obj) => topLevel.IndexOf(obj);

    internal void AddTopLevel(SceneObject obj) => topLevel.Add(obj);

    internal void RemoveTopLevel(SceneObject obj) => topLevel.Remove(obj);

    private static IEnumerable<SceneObject> Subtree(SceneObject obj)
    {
        yield return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            foreach (var o in Subtree(obj.Transform.GetChild(i).SceneObject)) yield return o;
    }

    private static T? FindActive<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveSelf) return null;
        foreach (var c in obj.Components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        foreach (var child in obj.Transform.Children)
            if (FindActive<T>(child.SceneObject) is { } found) return found;
        return null;
    }
}
