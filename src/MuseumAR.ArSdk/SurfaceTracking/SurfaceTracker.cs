using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.SurfaceTracking;

/// <summary>The surface tracker component, below an AR session object: its live tracker exists once the session has its first frame.</summary>
public sealed class SurfaceTracker : Component
{
    /// <summary>The object the tracker moves onto the floor.</summary>
    public Transform? Target;

    private ArSession? session;
    private LiveSurfaceTracker? live;

    /// <summary>The live tracker, or null before the session's first frame.</summary>
    public LiveSurfaceTracker? Tracker
    {
        get
        {
            if (!IsActiveAndEnabled || !session.IsAlive() || session.FrameCameraParameters is null) return null;
            return live ??= new LiveSurfaceTracker(this, session);
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        session = GetComponentInParent<ArSession>();
        if (session is null) Runtime.Log.Warning($"The surface tracker on '{SceneObject.Path}' is not below an AR session; it has no live tracker");
        session?.Register(this);
    }
}
