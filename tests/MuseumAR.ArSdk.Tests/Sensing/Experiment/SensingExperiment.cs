using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// The experiment for one hall and one sensing mode, measured as the field measures relocalization:
/// the hall is scanned along its `scan` route with the mode's own sensing and hosted; props are put
/// on the map's point cloud along the route, one every 2.5 seconds of it where a session of its own
/// localizes; then every view of <see cref="ExperimentViews"/> is a new session
/// that has <see cref="Window"/> seconds to localize against the map (from the cache). Drift is
/// measured apart, on walks of the route without a map. Nothing here knows how a mode senses: it
/// reads only what a session reports (the localized event, where the scene puts the camera and
/// the map's controller) against the hall's truth, so any mode plugs in. A variant of device sensing's
/// numbers may be given, to see what one of them does.
/// </summary>
public sealed class SensingExperiment(Hall hall, SensingMode mode, ExperimentSize size, DeviceSensing? deviceSensing = null)
{
    /// <summary>Seconds a view has to localize, from its session's start.</summary>
    public const float Window = 2f;

    /// <summary>Light of the pictures in the dark-painting set (a share of full light).</summary>
    public const float DarkLight = 0.05f;

    private const int FixtureSeed = 7, ViewSeed = 2025;

    /// <summary>Runs it all and returns the figures.</summary>
    public ExperimentFigures Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "experiment-" + Guid.NewGuid().ToString("N"));
        try
        {
            var scan = hall.FindRoute(DeviceRoutes.ScanName) ?? throw new InvalidOperationException($"hall '{hall.Name}' has no scan route");
            var views = ExperimentViews.Make(hall, scan, ScannedByExactSensing(scan), size, ViewSeed);
            var outcomes = new List<ViewOutcome>();
            int props;
            using (var f = Fixture(data, FixtureSeed, hall))
            {
                var map = f.BuildAndHost("Whole hall", () => Walk(f, scan));
                var placed = Place(f, map, scan);
                props = placed.Count;
                foreach (var view in views.Where(v => v.Set != ViewSet.DarkPainting)) outcomes.Add(Relocalize(f, map, view, placed));
                if (views.Any(v => v.Set == ViewSet.DarkPainting))
                {
                    // The same map and props, in the same hall with its pictures darkened.
                    using var dark = Fixture(data, FixtureSeed, Darkened());
                    foreach (var view in views.Where(v => v.Set == ViewSet.DarkPainting)) outcomes.Add(Relocalize(dark, map, view, placed));
                }
            }
            return new ExperimentFigures(hall.Name, mode, size, props, outcomes, Drift(scan));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private HallFixture Fixture(string? data, int seed, Hall inHall)
    {
        var f = new HallFixture(data, seed: seed, sensing: mode, hall: inHall);
        if (deviceSensing is not null) f.Sdk.DeviceSensing = deviceSensing;
        return f;
    }

    // What the scan route sees, as exact sensing maps it: where the standing views' map is.
    private Vector3[] ScannedByExactSensing(DeviceRoute scan)
    {
        using var f = new HallFixture(sensing: SensingMode.Exact, hall: hall);
        var map = f.BuildAndHost("Scanned", () => Walk(f, scan));
        var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
        return stored.Points.Select(p => stored.Pose.TransformPoint(p)).ToArray();
    }

    private static void Walk(HallFixture f, DeviceRoute scan)
    {
        f.Sdk.Device.Follow(scan);
        Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, (int)(scan.Duration * 60) + 120), "the scan route did not end");
    }

    // The hall again, from its file, with every picture at DarkLight (the shared copy keeps its light).
    private Hall Darkened()
    {
        var copy = HallFile.Load(hall.Source);
        foreach (var s in copy.Surfaces.Where(s => s.Kind == SurfaceKind.Picture)) s.Light = DarkLight;
        return copy;
    }

    // A prop goes onto the map's point cloud at the middle of the view from a pose of the scan route
    // every 2.5 seconds, where a session localizes; where the camera image shows it then is where
    // it must come back.
    private static List<(Vector3 Local, Vector3 HallPosition)> Place(HallFixture f, MapInfo map, DeviceRoute scan)
    {
        var props = new List<(Vector3, Vector3)>();
        for (var t = 0f; t <= scan.Duration; t += 2.5f)
        {
            var (at, yaw, pitch) = scan.Sample(t);
            f.Look(at, yaw, pitch);
            var (session, worker) = f.StartSession();
            var controller = f.Manager(worker, map);
            var localized = false;
            controller.Localized += () => localized = true;
            worker.Localizer.StartLocalization();
            if (f.Host.RunUntil(() => localized, 120))
            {
                f.Host.RunSeconds(0.5);
                var hits = controller.HitTest(new Vector2(0.5f, 0.5f));
                if (hits.Count > 0) props.Add((hits[0], session.WorldToHall(controller.Transform.TransformPoint(hits[0]))));
            }
            f.Runtime.Destroy(session.SceneObject);
            f.Runtime.Destroy(controller.SceneObject);
            f.Host.RunFrames(1);
        }
        // None placed (no pose of the route localizes against its own map): the views still
        // measure localization, and the figures show no displacement.
        return props;
    }

    // The prop a view is judged by: the one it shows nearest the middle of the image (within the
    // worker's range and not hidden), else the one nearest to it.
    private (Vector3 Local, Vector3 HallPosition)? Watched(ExperimentView view, List<(Vector3 Local, Vector3 HallPosition)> props)
    {
        if (props.Count == 0) return null;
        var forward = Vector3.Transform(-Vector3.UnitZ, HallDevice.Rotation(view.Yaw, view.Pitch));
        (Vector3, Vector3)? shown = null;
        var bestCos = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in props)
        {
            var to = p.HallPosition - view.At;
            var d = to.Length();
            if (d > 5f || d < 0.1f || !hall.IsVisible(view.At, p.HallPosition)) continue;
            var cos = Vector3.Dot(to / d, forward);
            if (cos > bestCos) (shown, bestCos) = (p, cos);
        }
        return shown ?? props.MinBy(p => Vector3.Distance(p.HallPosition, view.At));
    }

    private ViewOutcome Relocalize(HallFixture f, MapInfo map, ExperimentView view, List<(Vector3 Local, Vector3 HallPosition)> props)
    {
        var watched = Watched(view, props);
        f.Look(view.At, view.Yaw, view.Pitch);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localizedAt = float.NaN;
        controller.Localized += () => localizedAt = session.Elapsed;
        worker.Localizer.StartLocalization();
        var frames = (int)MathF.Ceiling(Window * 60);
        f.Host.RunUntil(() => !float.IsNaN(localizedAt), frames);
        var localized = !float.IsNaN(localizedAt) && localizedAt <= Window + 1e-4f;
        // How many of the map's features the camera found (device sensing; other modes report none).
        var (ofTheMap, matches, inliers) = (0, 0, 0);
        if (worker.Device is { } device && controller.Features is { } features)
        {
            foreach (var o in device.Found) if (features.TryFind(o.Id, out _)) ofTheMap++;
            (matches, inliers) = device.LastAttempt is { } last ? (last.Matches, last.Inliers) : (0, 0);
        }
        float position = float.NaN, rotation = float.NaN, error = float.NaN, later = float.NaN;
        if (localized)
        {
            // The camera in the map's frame as the scene places both (a mode may move the camera
            // onto the map or the map under the camera), a frame after the one it localized in,
            // when the scene shows what the localization found; against the device's true pose in
            // the frame the map was hosted with. The views stand still, so the frame costs nothing.
            f.Host.RunFrames(1);
            var estimate = WorldPose(controller.Transform).Inverse().Compose(WorldPose(f.Camera.Transform));
            var truth = controller.MapPose!.Value.Inverse().Compose(f.Sdk.Device.Pose);
            position = Vector3.Distance(estimate.Position, truth.Position);
            rotation = Angle(estimate.Rotation, truth.Rotation);
            if (watched is { } prop)
            {
                var (local, placedAt) = prop;
                error = Vector3.Distance(session.WorldToHall(controller.Transform.TransformPoint(local)), placedAt);
                f.Host.RunSeconds(0.5);
                later = Vector3.Distance(session.WorldToHall(controller.Transform.TransformPoint(local)), placedAt);
            }
        }
        f.Runtime.Destroy(session.SceneObject);
        f.Runtime.Destroy(controller.SceneObject);
        f.Host.RunFrames(1);
        return new ViewOutcome(view, localized, localized ? localizedAt : float.NaN, position, rotation, error, later, ofTheMap, matches, inliers);
    }

    private static Pose WorldPose(Engine.Core.Transform t) => new(t.Position, t.Rotation);

    /// <summary>The angle in degrees of the turn between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * MathF.Acos(dot) * 180f / MathF.PI;
    }

    // Motion tracking without a map along the scan route, one walk a seed: how far the pose the
    // session reports ends from the truth, against the distance the device truly walked.
    private List<DriftWalk> Drift(DeviceRoute scan)
    {
        var walks = new List<DriftWalk>();
        for (var seed = 1; seed <= size.DriftWalks; seed++)
        {
            using var f = Fixture(null, seed, hall);
            var (session, _) = f.StartSession();
            f.Sdk.Device.Follow(scan);
            var walked = 0f;
            var last = f.Sdk.Device.Position;
            Assert.True(f.Host.RunUntil(() =>
            {
                walked += Vector3.Distance(last, f.Sdk.Device.Position);
                last = f.Sdk.Device.Position;
                return !f.Sdk.Device.Moving;
            }, (int)(scan.Duration * 60) + 120), "the scan route did not end");
            f.Host.RunFrames(1);
            var error = Vector3.Distance(session.Origin.Compose(session.TrackedPose).Position, f.Sdk.Device.Position);
            walks.Add(new DriftWalk(walked, error));
        }
        return walks;
    }
}

/// <summary>One walk of the drift measurement: metres truly walked, and how far the tracked end pose was off.</summary>
public readonly record struct DriftWalk(float Walked, float EndError)
{
    /// <summary>The end error as a share of the distance walked.</summary>
    public float Share => Walked > 0 ? EndError / Walked : 0;
}
