using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Threading;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Targets;

/// <summary>
/// The target trackers of one AR session and the one job a frame that serves them all. Once a
/// frame, when a tracker looks for something and the last job is done, the camera image's grey
/// copy is taken and a job on the SDK's worker thread finds its features and lets each tracker
/// search them; what they found comes back at the frame's dispatch point (in a deterministic run,
/// in the same frame, so a script sees the same events in the same frames on every run). While a
/// job still runs — a slow machine, in the window — later frames are not searched and trackers keep
/// what they had; a result is placed by where the camera stood in its own frame.
/// </summary>
internal sealed class SessionTargets
{
    /// <summary>Most features a frame gives the trackers.</summary>
    public const int MaxFeatures = 800;

    /// <summary>Levels of the frames' image pyramid (a factor √2 apart).</summary>
    public const int PyramidLevels = 5;

    /// <summary>Contrast in grey levels a corner must stand out by.</summary>
    public const int CornerThreshold = 12;

    private readonly List<ITargetSearch> trackers = new();
    private readonly List<ITargetSearch> searching = new();
    private readonly TargetFrame frame = new(MaxFeatures, PyramidLevels, CornerThreshold);
    private readonly Action job;
    private readonly Action apply;
    private ArWorkerThread? worker;
    private volatile bool busy;

    public SessionTargets()
    {
        job = Run;
        apply = Apply;
    }

    /// <summary>The frame the trackers share: its extractor also learns targets made from pictures, so both are found alike.</summary>
    public TargetFrame Frame => frame;

    public void Add(ITargetSearch tracker)
    {
        if (!trackers.Contains(tracker)) trackers.Add(tracker);
    }

    public void Remove(ITargetSearch tracker) => trackers.Remove(tracker);

    /// <summary>After the session has placed its camera for the frame (main thread).</summary>
    public void Sense(ArSession session, HallSense sdk, Pose cameraWorld)
    {
        if (busy || trackers.Count == 0 || session.FrameCameraParameters is not { } parameters) return;
        frame.Begin(parameters, cameraWorld, session.TrackedPose, session.Runtime.Clock.Frame, session.TrackingStatus != MotionTrackingStatus.NotTracking);
        searching.Clear();
        foreach (var t in trackers)
            if (t.Prepare(frame)) searching.Add(t);
        if (searching.Count == 0 || session.FrameImage is not { } image) return;
        frame.Take(image);
        busy = true;
        worker = sdk.Worker;
        worker.Run(job);
    }

    /// <summary>A frame without the camera (main thread): what the trackers found is lost; a job still running is let finish.</summary>
    public void Blind()
    {
        foreach (var t in trackers) t.LoseAll();
    }

    private void Run()
    {
        try
        {
            frame.Extract();
            foreach (var t in searching) t.Search(frame);
        }
        finally
        {
            // Even after a failure, so the trackers hear of the frame and the next one is searched.
            worker!.Post(apply);
        }
    }

    private void Apply()
    {
        busy = false;
        foreach (var t in searching) t.Apply(frame);
    }
}
