using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// A sparse-map worker's sensing with device sensing. Once a frame the camera finds features
/// (<see cref="FeatureDetector"/>). Building, they become the builder's points and refine them, and
/// as soon as the map holds enough of them the session tracks against it too: a frame that matches
/// the map sets motion tracking's pose by it, so the drift of a long scan is held by what was
/// mapped before, as a phone's mapping does. Localizing, they are matched against each loaded map's
/// descriptors (<see cref="FeatureLocalizer"/>); a match that holds sets motion tracking's pose by
/// the map, which resets its drift.
/// </summary>
internal sealed class DeviceMapping
{
    private readonly DeviceSensing sensing;
    private readonly FeatureDetector detector;
    private readonly FeatureLocalizer localizer;
    private readonly Dictionary<MapController, (PoseEstimate Match, int Agreeing)> candidates = new();

    public DeviceMapping(DeviceSensing sensing, int seed)
    {
        this.sensing = sensing;
        detector = new FeatureDetector(Seeds.Of(seed, "features"), sensing);
        localizer = new FeatureLocalizer(sensing, Seeds.Of(seed, "matching"));
    }

    /// <summary>The builder's last match against its own map, or null before the first.</summary>
    public PoseEstimate? LastBuildMatch { get; private set; }

    /// <summary>The features the camera found in the last frame.</summary>
    public ReadOnlySpan<FeatureObservation> Found => detector.Found;

    /// <summary>The last attempt against a loaded map, or null before the first.</summary>
    public PoseEstimate? LastAttempt { get; private set; }

    /// <summary>Finds this frame's features.</summary>
    public void Detect(in Sensor sensor, int rays, float range) => detector.Detect(sensor, rays, range);

    /// <summary>
    /// Matches the frame against the builder's map once it holds enough points (the status panel's
    /// inliers), and at a keyframe — the first frame, then each frame a step or a turn from the last
    /// keyframe — sets tracking by that match and adds the frame's features to the map; returns the
    /// points added and moved (none between keyframes). A mapper keeps its views so: frames whose
    /// noise is their own (nearby frames err alike), so the map grows from what it sees anew, and
    /// tracking is set by the map once for each new view, not pulled frame by frame toward the errors
    /// the map holds since its last keyframe.
    /// </summary>
    public (int Added, int Moved) Build(ArSession session, MapController builder)
    {
        var features = builder.Features ??= FeatureMap.Empty();
        var found = detector.Found;
        if (found.Length == 0) return (0, 0);
        var keyframe = lastKeyframe is not { } last || Vector3.Distance(last.Position, session.TrackedPose.Position) >= sensing.KeyframeDistance
            || Angle(last.Rotation, session.TrackedPose.Rotation) >= sensing.KeyframeAngle;
        if (features.Count >= sensing.MinInliers && builder.MapPose is { } mapPose)
        {
            // The builder's frame is the session's: tracking's own pose is the guess, as sure as tracking takes itself to be.
            var context = new MatchContext(detector.CameraHall, mapPose.Rotation, Pose.Identity, session.Drift?.PositionSigma ?? 0);
            var estimate = localizer.Attempt(found, session.TrackedPose, features, builder.Points.AsSpan(), context);
            LastBuildMatch = estimate;
            // A match is weighed against tracking's drift since, never taken blindly.
            if (keyframe && estimate.Found) session.CorrectTracking(estimate.MapFromSession, estimate.PositionSigma, estimate.YawSigma, reset: false);
        }
        if (!keyframe) return (0, 0);
        lastKeyframe = session.TrackedPose;
        return features.Integrate(found, session.TrackedPose, builder.Points, sensing.NewPointError);
    }

    private Pose? lastKeyframe;

    private static float Angle(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    /// <summary>
    /// Matches this frame's features against a loaded map; null when the map has no descriptors to
    /// match. A map held (<paramref name="held"/>) is searched near where tracking puts each feature
    /// on it; any other is matched against all its points, as a relocalization must.
    /// </summary>
    public PoseEstimate? Attempt(ArSession session, MapController map, bool held)
    {
        if (map.Features is not { } features || map.MapPose is not { } mapPose) return null;
        var context = new MatchContext(detector.CameraHall, mapPose.Rotation);
        if (held) context = context with { Guide = session.Origin.Inverse().Compose(mapPose).Inverse(), GuideSigma = session.Drift?.PositionSigma ?? 0 };
        var estimate = localizer.Attempt(detector.Found, session.TrackedPose, features, map.Points.AsSpan(), context);
        LastAttempt = estimate;
        return estimate;
    }

    /// <summary>
    /// True when a first match of a map is the second in a row to agree with the one before (the
    /// camera put within three deviations of the two, plus 2 cm and 0.2° for a frame's motion and
    /// drift): a weak view's wrong valley seldom comes back with each frame's new noise, the right
    /// pose does. Agreeing matches are taken together — camera position and heading each weighed
    /// by one over its variance — into <paramref name="match"/>, the surer for the new noise of each
    /// frame; its expected error stays the smaller of theirs (they share the map's errors). A
    /// match that does not agree starts the row again.
    /// </summary>
    public bool Confirms(ArSession session, MapController map, ref PoseEstimate match)
    {
        var agrees = false;
        var fresh = match;
        var agreeing = 1;
        if (candidates.TryGetValue(map, out var held))
        {
            var before = held.Match;
            var at = session.TrackedPose.Position;
            var pb = before.MapFromSession.TransformPoint(at);
            var pm = match.MapFromSession.TransformPoint(at);
            var turn = MathF.IEEERemainder(YawOf(match.MapFromSession) - YawOf(before.MapFromSession), 360f);
            agrees = Vector3.Distance(pb, pm) <= 3 * Hypot(before.PositionSigma, match.PositionSigma) + 0.02f
                && MathF.Abs(turn) <= 3 * Hypot(before.YawSigma, match.YawSigma) + 0.2f;
            if (agrees)
            {
                var wp = Share(before.PositionSigma, match.PositionSigma);
                var wy = Share(before.YawSigma, match.YawSigma);
                var yaw = YawOf(before.MapFromSession) + turn * wy;
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                var camera = pb + (pm - pb) * wp;
                match = match with
                {
                    MapFromSession = new Pose(camera - Vector3.Transform(at, rotation), rotation),
                    PositionSigma = MathF.Min(before.PositionSigma, match.PositionSigma),
                    YawSigma = MathF.Min(before.YawSigma, match.YawSigma),
                };
                agreeing = held.Agreeing + 1;
            }
        }
        candidates[map] = agrees ? (match, agreeing) : (fresh, 1);
        return agreeing >= ConfirmingMatches;
    }

    // Matches in a row that must agree before a first localization is taken.
    private const int ConfirmingMatches = 2;

    // The weight of the second of two estimates of deviations a and b in their weighted mean.
    private static float Share(float a, float b) => a * a + b * b > 0 ? a * a / (a * a + b * b) : 0.5f;

    /// <summary>Forgets a map's last first match (its attempt did not hold, or the map was taken).</summary>
    public void Forget(MapController map) => candidates.Remove(map);

    private static float Hypot(float a, float b) => MathF.Sqrt(a * a + b * b);

    private static float YawOf(Pose pose)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        return MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Sets motion tracking's pose by a map's match: where the session places the map, the camera
    /// stands as the match says. A first match (<paramref name="first"/>) is taken as it stands;
    /// later ones of the map held are weighed against the drift since.
    /// </summary>
    public static void Apply(ArSession session, MapController map, PoseEstimate estimate, bool first)
    {
        if (map.MapPose is not { } mapPose) return;
        var mapInSession = session.Origin.Inverse().Compose(mapPose);
        session.CorrectTracking(mapInSession.Compose(estimate.MapFromSession), estimate.PositionSigma, estimate.YawSigma, reset: first);
    }
}
