using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Threading;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// A sparse-map worker's sensing from the camera image. Building, the points motion tracking has
/// triangulated (placed by the poses it estimated, so the map carries the scan's drift) become the
/// builder's points once their views pin them to <see cref="VisionSensing.NewPointError"/>, and are
/// refined as tracking refines them. Localizing, a map not yet held is tried every
/// <see cref="VisionSensing.FramesPerAttempt"/> frames on the SDK's worker thread — the frame's
/// features are copied, matched against every loaded map's descriptors there
/// (<see cref="VisionLocalizer.Attempt"/>), and the results come back at the frame's dispatch — and
/// a first match is taken only when the next attempt agrees with it. A map held is followed every
/// frame on the main thread (its points looked for where the last match puts them,
/// <see cref="VisionLocalizer.Follow"/>), so content on it stays where the camera sees it.
/// </summary>
internal sealed class VisionMapping
{
    private readonly VisionSensing sensing;
    private readonly ArWorkerThread worker;
    private readonly VisionLocalizer follower;
    private readonly VisionLocalizer attempter;
    private readonly List<int> pointOf = new();
    private readonly List<int> viewsOf = new();
    private readonly FeatureSet snapshot = new(1024);
    private readonly FeatureGrid snapshotGrid = new(16);
    private readonly Dictionary<MapController, (VisionMatch Match, CameraPose Camera)> candidates = new();
    private readonly List<(MapController Map, Vector3[] Points, int Count, VisionMap Features)> jobMaps = new();
    private readonly List<(MapController Map, VisionMatch Match)> jobResults = new();
    private CameraPose snapshotPose;
    private PinholeCamera snapshotCamera;
    private bool attemptInFlight;
    private int framesToAttempt;

    public VisionMapping(VisionSensing sensing, int seed, ArWorkerThread worker)
    {
        this.sensing = sensing;
        this.worker = worker;
        follower = new VisionLocalizer(sensing, Seeds.Of(seed, "follow"));
        attempter = new VisionLocalizer(sensing, Seeds.Of(seed, "attempt"));
    }

    /// <summary>Inliers of the last match (the builder's tracking, a held map's follow, or the best attempt).</summary>
    public int? LastInliers { get; private set; }

    /// <summary>The last attempt's best match against a map not yet held (for tests).</summary>
    public VisionMatch? LastAttempt { get; private set; }

    /// <summary>Localization attempts queued on the worker thread so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>Adds the points tracking has pinned down to the builder and moves those it refined; returns how many were added and moved.</summary>
    public (int Added, int Moved) Build(ArSession session, MapController builder)
    {
        var tracker = session.Vision!;
        var lm = tracker.Odometry.Landmarks;
        builder.VisionSource = this;
        builder.SessionFromMap ??= Pose.Identity; // the builder's frame is the session's own
        builtWith = tracker;
        LastInliers = tracker.Odometry.TrackedPoints;
        int added = 0, moved = 0;
        for (var i = 0; i < lm.Count; i++)
        {
            if (lm.Retired[i] || lm.MapIndex[i] >= 0 || lm.Views[i] < 3 || lm.Error[i] > sensing.NewPointError) continue;
            lm.MapIndex[i] = builder.Points.Count;
            builder.Points.Add(lm.Position[i].ToVector3());
            pointOf.Add(i);
            viewsOf.Add(lm.Views[i]);
            added++;
        }
        for (var k = 0; k < pointOf.Count; k++)
        {
            var i = pointOf[k];
            if (lm.Views[i] == viewsOf[k]) continue;
            viewsOf[k] = lm.Views[i];
            builder.Points.SetAt(k, lm.Position[i].ToVector3());
            moved++;
        }
        return (added, moved);
    }

    /// <summary>The builder's points' features, for hosting (null when this worker built no points).</summary>
    public VisionMap? BuiltFeatures() =>
        builtWith is { } tracker && pointOf.Count > 0 ? VisionMap.From(tracker.Odometry.Landmarks, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pointOf)) : null;

    private VisionTracker? builtWith;

    /// <summary>Follows a held map in this frame; the match, or null when the map has no features to follow by.</summary>
    public VisionMatch? Follow(ArSession session, MapController map)
    {
        if (map.VisionFeatures is not { } features || map.SessionFromMap is not { } sessionFromMap) return null;
        var tracker = session.Vision!;
        var cameraInSession = tracker.Odometry.Pose;
        var predicted = ToMap(sessionFromMap.Inverse(), cameraInSession);
        var match = follower.Follow(tracker.Features, tracker.Grid, tracker.Camera, cameraInSession, predicted, map.Points.AsSpan(), features);
        LastInliers = match.Inliers;
        if (match.Found) Blend(map, match.MapFromSession(cameraInSession).Inverse(), first: false);
        return match;
    }

    /// <summary>
    /// Queues an attempt against the maps given, when one is due and none is under way; its results
    /// come to <paramref name="onResults"/> at a frame's dispatch (each map with its match).
    /// </summary>
    public void MaybeAttempt(ArSession session, IReadOnlyList<MapController> maps, Action<IReadOnlyList<(MapController Map, VisionMatch Match)>> onResults)
    {
        if (attemptInFlight || --framesToAttempt > 0) return;
        framesToAttempt = sensing.FramesPerAttempt;
        var tracker = session.Vision!;
        jobMaps.Clear();
        foreach (var m in maps)
            if (m.VisionFeatures is { } f) jobMaps.Add((m, m.Points.Buffer, m.Points.Count, f));
        if (jobMaps.Count == 0) return;
        snapshot.CopyFrom(tracker.Features);
        snapshotGrid.Build(snapshot);
        snapshotPose = tracker.Odometry.Pose;
        snapshotCamera = tracker.Camera;
        attemptInFlight = true;
        Attempts++;
        worker.Run(() =>
        {
            jobResults.Clear();
            foreach (var (map, points, count, features) in jobMaps)
                jobResults.Add((map, attempter.Attempt(snapshot, snapshotGrid, snapshotCamera, snapshotPose, points.AsSpan(0, count), features)));
            worker.Post(() =>
            {
                attemptInFlight = false;
                VisionMatch? best = null;
                foreach (var (_, match) in jobResults)
                    if (best is null || match.Inliers > best.Value.Inliers) best = match;
                LastAttempt = best;
                if (best is { } b) LastInliers = b.Inliers;
                onResults(jobResults);
            });
        });
    }

    /// <summary>The camera pose of the snapshot the last attempt ran on.</summary>
    public CameraPose AttemptPose => snapshotPose;

    /// <summary>
    /// True when a first match of a map is the second in a row to agree with the one before (the
    /// camera within three deviations of the two and 3 cm, the heading within three deviations and
    /// 0.3°): a chance consensus seldom comes back with the next frame's view, the right pose does.
    /// </summary>
    public bool Confirms(MapController map, VisionMatch match, CameraPose cameraInSession)
    {
        var agrees = false;
        if (candidates.TryGetValue(map, out var held))
        {
            var (before, camera) = held;
            var a = before.MapFromSession(camera).TransformPoint(cameraInSession.Position.ToVector3());
            var b = match.MapFromSession(cameraInSession).TransformPoint(cameraInSession.Position.ToVector3());
            var turn = MathF.IEEERemainder(YawOf(match.MapFromSession(cameraInSession)) - YawOf(before.MapFromSession(camera)), 360f);
            agrees = Vector3.Distance(a, b) <= 3 * Hypot(before.PositionSigma, match.PositionSigma) + 0.03
                && MathF.Abs(turn) <= 3 * Hypot(before.HeadingSigma, match.HeadingSigma) + 0.3;
        }
        if (agrees) candidates.Remove(map);
        else candidates[map] = (match, cameraInSession);
        return agrees;
    }

    /// <summary>Forgets a map's unconfirmed first match.</summary>
    public void Forget(MapController map) => candidates.Remove(map);

    /// <summary>
    /// Places a map in the session by a match: a first one as it stands, later ones weighed into
    /// the last (a third of the way each frame, so one frame's noise does not shake the content).
    /// </summary>
    public static void Blend(MapController map, Pose sessionFromMap, bool first)
    {
        if (first || map.SessionFromMap is not { } held)
        {
            map.SessionFromMap = sessionFromMap;
            return;
        }
        const float share = 0.3f;
        var position = Vector3.Lerp(held.Position, sessionFromMap.Position, share);
        var rotation = Quaternion.Normalize(Quaternion.Slerp(held.Rotation, sessionFromMap.Rotation, share));
        map.SessionFromMap = new Pose(position, rotation);
    }

    // The camera's pose in the map's frame from its pose in the session's.
    private static CameraPose ToMap(Pose mapFromSession, CameraPose cameraInSession)
    {
        var r = MuseumAR.Vision.Numerics.Quat.From(mapFromSession.Rotation);
        return new CameraPose((r * cameraInSession.Rotation).Normalized(), r.Rotate(cameraInSession.Position) + MuseumAR.Vision.Numerics.Vec3.From(mapFromSession.Position));
    }

    private static double Hypot(double a, double b) => Math.Sqrt(a * a + b * b);

    private static float YawOf(Pose pose)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        return MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI;
    }
}
