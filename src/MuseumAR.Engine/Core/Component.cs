using System.Collections;
using MuseumAR.Engine.Tasks;

namespace MuseumAR.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls it when it is created, enabled, on its
/// first frame, once each frame, when disabled and when destroyed, always on the main thread.
/// Public fields are its settings; private fields its run-time state.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal int frameListIndex = -1;

    private SceneObject sceneObject = null!;

    /// <summary>The scene object the component sits on.</summary>
    public SceneObject SceneObject
    {
        get => sceneObject;
        internal set { sceneObject = value; Transform = value.Transform; }
    }

    /// <summary>The transform of the component's scene object.</summary>
    public Transform Transform { get; private set; } = null!;

    /// <summary>The runtime that owns the component.</summary>
    public EngineRuntime Runtime => SceneObject.Runtime;

    /// <summary>Where the component is in its lifecycle.</summary>
    public ComponentState State { get; internal set; } = ComponentState.New;

    /// <summary>True once the first-frame call has run, until the component is destroyed.</summary>
    public bool HasStarted => State is ComponentState.Started or ComponentState.Disabled;

    /// <summary>The component's own enabled flag; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Runtime.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State is ComponentState.Enabled or ComponentState.Started;

    /// <summary>The name of the component's scene object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Starts a frame task owned by this component; its first step runs at once.</summary>
    public FrameTask StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    /// <summary>Ends one frame task of this component.</summary>
    public void StopTask(FrameTask? task) => task?.Stop();

    /// <summary>Ends every frame task of this component.</summary>
    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    /// <summary>The first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type T on the same object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on the same object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Runs as soon as the component is attached, before any lifecycle call, even inside a template
    // build; interface components use it to put a rectangle on their object at once.
    internal virtual void OnAttached() { }

    /// <summary>Called once, when the component exists on an active object for the first time.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once, in the frame after the component was first enabled, before its first each-frame call.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called once each frame while enabled on an active object.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called each time the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once, when the component's destruction takes effect.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Path}'";
}
