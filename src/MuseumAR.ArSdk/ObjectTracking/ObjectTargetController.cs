using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ObjectTracking;

/// <summary>
/// An object-target controller: looks for one object of the hall (a sculpture its file marks as an
/// object target) in the camera image, through its <see cref="Tracker"/>. The object is found when
/// enough of its features are seen and agree on a pose, and lost when too few are seen; while
/// found, the controller's object follows the object with its full pose, in metres, so its model
/// (<see cref="ObjectTarget.Model"/>) drawn under it lies over the object in the view.
/// </summary>
public sealed class ObjectTargetController : Component
{
    /// <summary>The object to look for (an object target's name in the hall: "Cubes"), read when the controller is created; empty for the hall's first object target, whose name it then takes.</summary>
    public string TargetName = "";

    /// <summary>The tracker that finds the object in the camera image.</summary>
    public ObjectTracker? Tracker;

    private HallSense? sdk;
    private ObjectTracker? registeredWith;
    private int missed;

    /// <summary>Raised when the object is found, in the frame it is.</summary>
    public event Action? TargetFound;

    /// <summary>Raised when the object is lost, or the controller is disabled while tracking.</summary>
    public event Action? TargetLost;

    /// <summary>The object looked for, or null when <see cref="TargetName"/> names no object target.</summary>
    public ObjectTarget? Target { get; private set; }

    /// <summary>True while the object is found.</summary>
    public bool IsTracked { get; private set; }

    /// <summary>Matches the last sighting explained; 0 when it was not seen.</summary>
    public int Inliers { get; private set; }

    /// <summary>The object's pose in the scene when it was last seen.</summary>
    internal Pose? SeenPose { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        sdk = HallSense.Find(Runtime);
        if (sdk is null) return;
        var hall = sdk.Hall;
        var exhibit = string.IsNullOrEmpty(TargetName) ? hall.ObjectTarget : hall.FindObject(TargetName);
        if (exhibit is null)
        {
            Runtime.Log.Error(string.IsNullOrEmpty(TargetName)
                ? $"The object target on '{SceneObject.Path}' has nothing to look for: the hall '{hall.Name}' marks no object as an object target"
                : $"Object target '{TargetName}' on '{SceneObject.Path}' names no object target of the hall '{hall.Name}' (its object targets: {(hall.Objects.Count == 0 ? "none" : string.Join(", ", hall.Objects.Select(o => o.Name)))})");
            return;
        }
        TargetName = exhibit.Name;
        Target = new ObjectTarget(exhibit.Name, exhibit.Size, exhibit.Description)
        {
            Model = ObjectModelLearner.Model(hall, exhibit),
            Features = sdk.LearnedObject(exhibit),
        };
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (!Tracker.IsAlive())
        {
            Runtime.Log.Error($"The object target on '{SceneObject.Path}' has no tracker to find it (set its Tracker)");
            return;
        }
        registeredWith = Tracker;
        registeredWith.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        registeredWith?.Remove(this);
        registeredWith = null;
        SeenPose = null;
        missed = 0;
        Lose();
    }

    /// <summary>What the tracker's search of a frame found: placed by where the camera stood then; unseen for <paramref name="lostAfterFrames"/> frames in a row, it is lost.</summary>
    internal void Sighted(in ObjectSighting sighting, TargetFrame frame, int lostAfterFrames)
    {
        if (!sighting.Seen)
        {
            Inliers = 0;
            if (IsTracked && ++missed >= lostAfterFrames)
            {
                SeenPose = null;
                Lose();
            }
            return;
        }
        missed = 0;
        Inliers = sighting.Inliers;
        var scene = frame.CameraWorld.Compose(VisionAxes.ToEngine(sighting.Camera).Inverse());
        SeenPose = scene;
        Transform.SetPositionAndRotation(scene.Position, scene.Rotation);
        if (IsTracked) return;
        IsTracked = true;
        TargetFound?.Invoke();
    }

    /// <summary>Loses the object now, if it is found.</summary>
    internal void Lose()
    {
        if (!IsTracked) return;
        IsTracked = false;
        TargetLost?.Invoke();
    }
}
