using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// The sparse-map worker, below an AR session object. With a builder controller attached it builds
/// that map from what the camera sees (while tracking is not lost); otherwise its localizer, once
/// started, localizes against the attached, loaded maps when it sees enough of one. Disabling the
/// component stops it. While building, the builder's controller is reported as the localized map.
/// With device sensing it builds from the features the camera finds and localizes by matching them
/// (<see cref="DeviceMapping"/>); with exact sensing a map is seen when at least
/// <see cref="MapVisibility.Enough"/> of its points are in view, in range and not hidden, which is
/// checked a little each frame within one budget for all maps (maps out of view cost nothing; see
/// <see cref="MapVisibility"/>), the map held first, the others in turn.
/// </summary>
public sealed class SparseMapWorker : Component
{
    /// <summary>The localizer's settings.</summary>
    public LocalizerConfig LocalizerConfig = new();

    /// <summary>Rays cast through the view per frame while building.</summary>
    public int RaysPerFrame = 300;

    /// <summary>How far the sensor finds feature points, in metres.</summary>
    public float Range = 5f;

    /// <summary>Seconds without seeing the localized map after which a keep-updating localizer lets it go.</summary>
    public float LostAfterSeconds = 0.5f;

    private readonly List<MapController> maps = new();
    private ArSession? session;
    private FeatureSampler? sampler;
    private MapController? localized;
    private float unseenSeconds;
    private int nextMap;
    private DeviceMapping? device;
    private VisionMapping? vision;
    private HashSet<MapController>? warnedUnmatchable;

    /// <summary>Makes a worker with its localizer.</summary>
    public SparseMapWorker() => Localizer = new MapLocalizer(this);

    /// <summary>Raised when an attached map's load has ended: controller, map information, success, error text.</summary>
    public event Action<MapController, MapInfo, bool, string>? MapLoad;

    /// <summary>Starts and stops localizing against the attached maps.</summary>
    public MapLocalizer Localizer { get; }

    /// <summary>The attached builder controller, or null.</summary>
    public MapController? BuilderMapController { get; private set; }

    /// <summary>Build while a builder controller is attached, localize otherwise.</summary>
    public MapWorkingMode WorkingMode => BuilderMapController.IsAlive() ? MapWorkingMode.Build : MapWorkingMode.Localize;

    /// <summary>The controller of the map the worker is localized against (the builder's while building), or null.</summary>
    public MapController? LocalizedMap
    {
        get
        {
            if (WorkingMode == MapWorkingMode.Build) return BuilderMapController;
            return localized.IsAlive() ? localized : null;
        }
    }

    /// <summary>The motion-tracking status of the session the worker belongs to.</summary>
    public MotionTrackingStatus TrackingStatus => session.IsAlive() ? session.TrackingStatus : MotionTrackingStatus.NotTracking;

    /// <summary>True when the worker localizes by matching features (device sensing), and so reports <see cref="LocalizationInliers"/>.</summary>
    public bool MatchesFeatures => device is not null || vision is not null;

    /// <summary>
    /// The inliers of the last localization by matching (device sensing): of the map held, else of
    /// the best map tried in the last frame that tried; while building, of the builder's match
    /// against its own map. Null before the first attempt, and always with exact sensing.
    /// </summary>
    public int? LocalizationInliers { get; private set; }

    /// <summary>The worker's device sensing, or null with exact sensing.</summary>
    internal DeviceMapping? Device => device;

    /// <summary>The worker's sensing from the camera image, or null unless vision sensing.</summary>
    internal VisionMapping? Vision => vision;

    /// <summary>The manager controllers attached.</summary>
    public IReadOnlyList<MapController> AttachedMaps => maps;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        session = GetComponentInParent<ArSession>();
        if (session is null) Runtime.Log.Warning($"The sparse-map worker on '{SceneObject.Path}' is not below an AR session; it will not sense");
        session?.Register(this);
        sampler = new FeatureSampler(Seeds.Of(Runtime.Options.Seed, "sparse:" + SceneObject.Path));
        if (HallSense.Find(Runtime) is { Sensing: SensingMode.Device } sdk)
            device = new DeviceMapping(sdk.DeviceSensing, Seeds.Of(Runtime.Options.Seed, "device:" + SceneObject.Path + ":" + sdk.NextSessionNumber()));
        if (HallSense.Find(Runtime) is { Sensing: SensingMode.Vision } visionSdk)
            vision = new VisionMapping(visionSdk.VisionSensing, Seeds.Of(Runtime.Options.Seed, "vision:" + SceneObject.Path + ":" + visionSdk.NextSessionNumber()), visionSdk.Worker);
    }

    internal void Attach(MapController c)
    {
        if (c.SourceType == MapSourceType.Builder) BuilderMapController = c;
        else if (!maps.Contains(c)) maps.Add(c);
    }

    internal void Detach(MapController c)
    {
        if (BuilderMapController == c) BuilderMapController = null;
        maps.Remove(c);
        if (localized == c) localized = null;
    }

    internal void RaiseMapLoad(MapController c, MapInfo info, bool ok, string error) => MapLoad?.Invoke(c, info, ok, error);

    internal void LetGoLocalizedMap()
    {
        var was = localized;
        localized = null;
        unseenSeconds = 0;
        if (was.IsAlive()) was.RaiseStopLocalized();
    }

    internal void Sense(ArSession s, in Sensor sensor, float dt)
    {
        if (WorkingMode == MapWorkingMode.Build)
        {
            var builder = BuilderMapController!;
            builder.MapPose ??= s.Origin;
            Place(builder, sensor);
            if (sensor.Status == MotionTrackingStatus.NotTracking) return;
            if (vision is not null)
            {
                if (s.Vision is null) return;
                var (vAdded, vMoved) = vision.Build(s, builder);
                LocalizationInliers = vision.LastInliers;
                if (vAdded + vMoved > 0) builder.NotePointsChanged(vMoved);
                return;
            }
            if (device is not null)
            {
                device.Detect(sensor, RaysPerFrame, Range);
                var (added, moved) = device.Build(s, builder);
                if (device.LastBuildMatch is { } match) LocalizationInliers = match.Inliers;
                if (added + moved > 0) builder.NotePointsChanged(moved);
                return;
            }
            if (sampler!.Sample(sensor, RaysPerFrame, Range, builder.MapPose.Value, builder.Points) > 0) builder.NotePointsAdded();
            return;
        }
        if (localized.IsAlive()) Place(localized, sensor);
        if (!Localizer.IsLocalizing || sensor.Status == MotionTrackingStatus.NotTracking) return;
        if (vision is not null) LocalizeFromImage(s, sensor, dt);
        else if (device is not null) LocalizeByMatching(s, sensor, dt);
        else Localize(sensor, dt);
    }

    // Exact sensing: a map is seen when enough of its points are in view, in range and not hidden,
    // checked within one budget a frame for all maps (see MapVisibility), the map held first.
    private void Localize(in Sensor sensor, float dt)
    {
        var mode = LocalizerConfig.LocalizationMode;
        if (localized.IsAlive() && mode is LocalizationMode.UntilSuccess or LocalizationMode.Once) return;
        if (!localized.IsAlive() && mode == LocalizationMode.Once && Localizer.OnceTried) return;

        var holding = localized.IsAlive() ? localized : null;
        var budget = VisibilityBudget.PerFrame();
        // The map held is checked first each frame: it must stay seen to be kept.
        if (holding is not null && Checkable(holding)) Check(holding, sensor, ref budget);

        MapController? best = null;
        var bestSeen = 0;
        var anyLoaded = false;
        var allTried = true;
        var count = maps.Count;
        var start = count == 0 ? 0 : nextMap % count;
        var stoppedAt = -1;
        for (var k = 0; k < count; k++)
        {
            var i = (start + k) % count;
            var m = maps[i];
            if (!Checkable(m)) continue;
            anyLoaded = true;
            // A keep-updating localizer only watches the map it holds.
            if (holding is not null && (m == holding || mode == LocalizationMode.KeepUpdate)) continue;
            var finished = false;
            if (stoppedAt < 0)
            {
                finished = Check(m, sensor, ref budget);
                // Out of rays, tests or starts: this map goes first next frame, so every map gets its
                // turn however many are attached.
                if (!finished) stoppedAt = i;
            }
            if (m.Visibility!.Checks == 0) allTried = false;
            // Only a check that ended in this frame counts: it saw what the camera sees now.
            if (finished && m.Visibility.SeenEnough && m.Visibility.LastSeen > bestSeen)
            {
                best = m;
                bestSeen = m.Visibility.LastSeen;
            }
        }
        // The next frame goes on with the map whose check the budget stopped.
        nextMap = stoppedAt >= 0 ? stoppedAt : start;
        if (mode == LocalizationMode.Once && anyLoaded && allTried) Localizer.OnceTried = true;

        if (holding is not null)
        {
            var vis = holding.Visibility!;
            var stillSeen = vis.SeenEnough;
            unseenSeconds = stillSeen ? 0 : unseenSeconds + dt;
            if (mode == LocalizationMode.ContinousLocalize && best is not null && (!stillSeen || bestSeen > 2 * vis.LastSeen))
            {
                LetGoLocalizedMap();
                Take(best, sensor);
                return;
            }
            if (unseenSeconds > LostAfterSeconds) LetGoLocalizedMap();
            return;
        }
        if (best is not null) Take(best, sensor);
    }

    private static bool Checkable(MapController m) => m.IsAlive() && m.IsLoaded && m.Visibility is not null && m.MapPose is not null;

    private bool Check(MapController m, in Sensor sensor, ref VisibilityBudget budget) =>
        m.Visibility!.Step(sensor, m.MapPose!.Value, Range, ref budget);

    internal void RestartChecks()
    {
        foreach (var m in maps)
            if (m.IsAlive()) m.Visibility?.Restart();
    }

    private void Take(MapController map, in Sensor sensor)
    {
        localized = map;
        unseenSeconds = 0;
        Place(map, sensor);
        map.RaiseLocalized();
    }

    // Device sensing: a map is seen when this frame's features match it (see DeviceMapping); the
    // modes decide the events as they do for exact sensing.
    private void LocalizeByMatching(ArSession s, in Sensor sensor, float dt)
    {
        var device = this.device!;
        var mode = LocalizerConfig.LocalizationMode;
        if (localized.IsAlive() && mode is LocalizationMode.UntilSuccess or LocalizationMode.Once)
        {
            // Localized for good: no more events, but a phone keeps tracking against the map it holds.
            Refine(s, sensor, localized!);
            return;
        }
        if (!localized.IsAlive() && mode == LocalizationMode.Once && Localizer.OnceTried) return;

        device.Detect(sensor, RaysPerFrame, Range);
        MapController? best = null;
        PoseEstimate bestMatch = default, heldMatch = default;
        var anyLoaded = false;
        var heldTried = false;
        int? frameInliers = null;
        foreach (var m in maps)
        {
            if (!m.IsAlive() || !m.IsLoaded || m.MapPose is null) continue;
            anyLoaded = true;
            // A keep-updating localizer only watches the map it holds.
            if (localized.IsAlive() && mode == LocalizationMode.KeepUpdate && m != localized) continue;
            if (device.Attempt(s, m, held: m == localized) is not { } attempt)
            {
                WarnUnmatchable(m);
                continue;
            }
            var match = attempt;
            frameInliers = Math.Max(frameInliers ?? 0, match.Inliers);
            if (m == localized) (heldTried, heldMatch) = (true, match);
            if (!match.Found) device.Forget(m);
            // A match that does not hold sees nothing of the map; a first match must be confirmed by the next ones.
            var taken = match.Found && (m == localized || device.Confirms(s, m, ref match));
            if (taken && match.Inliers > bestMatch.Inliers) (best, bestMatch) = (m, match);
        }
        if (mode == LocalizationMode.Once && anyLoaded) Localizer.OnceTried = true;
        if (frameInliers is not null) LocalizationInliers = heldTried ? heldMatch.Inliers : frameInliers;

        if (localized.IsAlive())
        {
            var holding = localized!;
            var stillSeen = heldMatch.Found;
            unseenSeconds = stillSeen ? 0 : unseenSeconds + dt;
            if (mode == LocalizationMode.ContinousLocalize && best is not null && best != holding && (!stillSeen || bestMatch.Inliers > 2 * heldMatch.Inliers))
            {
                LetGoLocalizedMap();
                TakeMatched(s, best, sensor, bestMatch);
                return;
            }
            // Each match of the map held sets tracking by it again, so drift never builds up while it is seen.
            if (stillSeen) DeviceMapping.Apply(s, holding, heldMatch, first: false);
            if (unseenSeconds > LostAfterSeconds) LetGoLocalizedMap();
            return;
        }
        if (best is not null) TakeMatched(s, best, sensor, bestMatch);
    }

    private void Refine(ArSession s, in Sensor sensor, MapController holding)
    {
        device!.Detect(sensor, RaysPerFrame, Range);
        if (device.Attempt(s, holding, held: true) is not { } match) return;
        LocalizationInliers = match.Inliers;
        if (match.Found) DeviceMapping.Apply(s, holding, match, first: false);
    }

    // A first match sets tracking by the map, then the map is taken as exact sensing takes it.
    private void TakeMatched(ArSession s, MapController map, in Sensor sensor, PoseEstimate match)
    {
        device!.Forget(map);
        DeviceMapping.Apply(s, map, match, first: true);
        Take(map, sensor);
    }

    // From the camera image: a map held is followed every frame; the others are tried on the
    // worker thread every few frames, a first match confirmed by the next; the modes decide the
    // events as they do for exact sensing.
    private void LocalizeFromImage(ArSession s, in Sensor sensor, float dt)
    {
        if (s.Vision is null) return;
        var vision = this.vision!;
        var mode = LocalizerConfig.LocalizationMode;
        var holding = localized.IsAlive() ? localized : null;
        if (holding is not null)
        {
            var follow = vision.Follow(s, holding);
            if (follow is null) WarnUnmatchable(holding);
            LocalizationInliers = vision.LastInliers;
            var stillSeen = follow is { Found: true };
            unseenSeconds = stillSeen ? 0 : unseenSeconds + dt;
            if (mode is LocalizationMode.KeepUpdate or LocalizationMode.ContinousLocalize && unseenSeconds > LostAfterSeconds)
            {
                LetGoLocalizedMap();
                return;
            }
            if (mode != LocalizationMode.ContinousLocalize) return;
        }
        if (holding is null && mode == LocalizationMode.Once && Localizer.OnceTried) return;
        tryable.Clear();
        foreach (var m in maps)
        {
            if (!m.IsAlive() || !m.IsLoaded || m == holding) continue;
            if (m.VisionFeatures is null) { WarnUnmatchable(m); continue; }
            tryable.Add(m);
        }
        if (tryable.Count == 0) return;
        vision.MaybeAttempt(s, tryable, results => TakeAttempt(s, results));
    }

    private readonly List<MapController> tryable = new();

    private void TakeAttempt(ArSession s, IReadOnlyList<(MapController Map, Vision.VisionMatch Match)> results)
    {
        if (!this.IsAlive() || !s.IsAlive() || !Localizer.IsLocalizing) return;
        var vision = this.vision!;
        var mode = LocalizerConfig.LocalizationMode;
        if (mode == LocalizationMode.Once) Localizer.OnceTried = true;
        MapController? best = null;
        Vision.VisionMatch bestMatch = default;
        foreach (var (map, match) in results)
        {
            if (!map.IsAlive() || !map.IsLoaded) continue;
            if (!match.Found) { vision.Forget(map); continue; }
            if (vision.Confirms(map, match, vision.AttemptPose) && match.Inliers > bestMatch.Inliers) (best, bestMatch) = (map, match);
        }
        if (best is null) return;
        var holding = localized.IsAlive() ? localized : null;
        // Continuous localization changes maps only for one seen much better than the one it holds.
        if (holding is not null && (mode != LocalizationMode.ContinousLocalize || bestMatch.Inliers <= 2 * (LocalizationInliers ?? 0))) return;
        if (holding is not null) LetGoLocalizedMap();
        VisionMapping.Blend(best, bestMatch.MapFromSession(vision.AttemptPose).Inverse(), first: true);
        localized = best;
        unseenSeconds = 0;
        LocalizationInliers = bestMatch.Inliers;
        best.RaiseLocalized();
    }

    private void WarnUnmatchable(MapController m)
    {
        warnedUnmatchable ??= new HashSet<MapController>();
        if (!warnedUnmatchable.Add(m)) return;
        var name = m.MapInfo is { } info ? $"'{info.Name}' ({info.ID})" : $"on '{m.SceneObject.Path}'";
        Runtime.Log.Warning($"Map {name} has no feature descriptors (it was hosted with exact sensing, or by an app that sent none to the map service), so device sensing cannot localize against it");
    }

    // Maps lie where the session's own frame puts them; with device sensing the camera, placed by
    // drifting tracking, is what is off until a match sets it.
    private static void Place(MapController c, in Sensor sensor)
    {
        // From the camera image, a map lies where its localization put it in the session's frame.
        if (c.SessionFromMap is { } sessionFromMap)
        {
            var at = sensor.SessionToScene.Compose(sessionFromMap);
            c.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            return;
        }
        if (c.MapPose is not { } pose) return;
        var scene = sensor.TrackingHallToScene.Compose(pose);
        c.Transform.SetPositionAndRotation(scene.Position, scene.Rotation);
    }
}
