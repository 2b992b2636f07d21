using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.Vision;
using MuseumAR.Engine.Core;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ObjectTracking;

/// <summary>
/// Finds object targets in the camera image for its controllers (those whose
/// <see cref="ObjectTargetController.Tracker"/> it is), under the AR session it serves. Each frame
/// the features of the camera image are matched against each object's, learned from its model; an
/// object is found where enough of them agree on a camera pose (two-point RANSAC with the camera's
/// tilt from gravity, then refined in all six degrees of freedom), and followed from then on near
/// where its points were. The search runs on the SDK's worker thread; found and lost are raised
/// at the frame's dispatch point.
/// </summary>
public sealed class ObjectTracker : Component, ITargetSearch
{
    /// <summary>Fewest matching features to find an object not seen in the frame before.</summary>
    public int FindInliers = 30;

    /// <summary>Fewest matching features to keep following it.</summary>
    public int KeepInliers = 10;

    /// <summary>An object not seen for this many frames in a row is lost.</summary>
    public int LostAfterFrames = 2;

    private readonly List<ObjectTargetController> controllers = new();
    private readonly List<(ObjectTargetController Controller, ObjectTargetFinder Finder, CameraPose? Previous)> wanted = new();
    private readonly Dictionary<ObjectTargetController, ObjectTargetFinder> finders = new();
    private ObjectSighting[] sightings = new ObjectSighting[4];
    private ArSession? session;
    private Rng rng;

    /// <summary>The controllers it looks for objects for.</summary>
    public IReadOnlyList<ObjectTargetController> Controllers => controllers;

    /// <inheritdoc />
    protected override void OnCreated() => rng = new Rng((ulong)Seeds.Of(Runtime.Options.Seed, "object-tracker:" + SceneObject.Path));

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        session = GetComponentInParent<ArSession>() ?? HallSense.Find(Runtime)?.CurrentSession;
        if (session is null) Runtime.Log.Error($"The object tracker on '{SceneObject.Path}' has no AR session to see through (put it under the AR session object)");
        session?.Targets.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        session?.Targets.Remove(this);
        ((ITargetSearch)this).LoseAll();
    }

    void ITargetSearch.LoseAll()
    {
        foreach (var c in controllers) c.Lose();
    }

    internal void Add(ObjectTargetController controller)
    {
        if (!controllers.Contains(controller)) controllers.Add(controller);
    }

    internal void Remove(ObjectTargetController controller)
    {
        controllers.Remove(controller);
        finders.Remove(controller);
    }

    bool ITargetSearch.Prepare(TargetFrame frame)
    {
        wanted.Clear();
        if (!frame.Tracked)
        {
            ((ITargetSearch)this).LoseAll();
            return false;
        }
        foreach (var c in controllers)
        {
            if (!c.IsAlive() || !c.IsActiveAndEnabled || c.Target?.Features is not { } features) continue;
            if (!finders.TryGetValue(c, out var finder) || finder.FindInliers != FindInliers || finder.KeepInliers != KeepInliers)
                finders[c] = finder = new ObjectTargetFinder { FindInliers = FindInliers, KeepInliers = KeepInliers, Target = features };
            // Where the object should be seen from now: where it was last seen, from where the camera stands.
            CameraPose? previous = c.IsTracked && c.SeenPose is { } seen ? VisionAxes.ToVision(seen.Inverse().Compose(frame.CameraWorld)) : null;
            wanted.Add((c, finder, previous));
        }
        if (sightings.Length < wanted.Count) sightings = new ObjectSighting[Math.Max(wanted.Count, 2 * sightings.Length)];
        return wanted.Count > 0;
    }

    void ITargetSearch.Search(TargetFrame frame)
    {
        for (var i = 0; i < wanted.Count; i++)
        {
            var (_, finder, previous) = wanted[i];
            finder.Find(frame.Features, frame.Grid, frame.Camera, frame.Tilt, previous, ref rng, out sightings[i]);
        }
    }

    void ITargetSearch.Apply(TargetFrame frame)
    {
        for (var i = 0; i < wanted.Count; i++)
        {
            var c = wanted[i].Controller;
            if (c.IsAlive() && c.IsActiveAndEnabled) c.Sighted(sightings[i], frame, LostAfterFrames);
        }
    }
}
