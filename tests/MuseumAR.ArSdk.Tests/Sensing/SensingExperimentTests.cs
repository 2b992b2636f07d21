using System.Globalization;
using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// The experiment behind docs/sensing.md's table, measured as the field measures localization: a
/// whole-hall map scanned along the hall's `scan` route (and hosted) with the sensing under test,
/// then seeded standing views, each a new session with two seconds to localize against it. Per
/// view: whether it localized and when, the camera's error in the map's frame (the map's frame
/// placed in the hall as the map says it was built) — recall at (5 cm, 5°), (25 cm, 2°) and
/// (50 cm, 5°), median and p95 — and the displacement of a prop placed on the map in one session
/// (from a pose of the scan route) as a camera of this session sees it; and from the scan, the
/// drift of motion tracking per metre walked. By default a small set (the built-in hall whole,
/// 30 views; the gallery's first 45 s of scan and 15 views near it) keeps CI quick;
/// MUSEUMAR_SENSING_EXPERIMENT=full runs 200 views per hall over whole scans.
/// </summary>
public abstract class SensingExperimentTests(ITestOutputHelper output, SensingMode mode)
{
    private static bool Full => Environment.GetEnvironmentVariable("MUSEUMAR_SENSING_EXPERIMENT") == "full";

    public static TheoryData<string> ShippedHalls() => new() { "hall", "gallery" };

    private sealed record View(bool Localized, double Seconds, double PositionError, double RotationError, double PropDisplacement);

    [Theory]
    [MemberData(nameof(ShippedHalls))]
    public void Views_relocalize_against_a_scanned_map_as_the_field_measures_it(string hallName)
    {
        var hall = TestHalls.Shipped(hallName);
        var whole = Full || hallName == "hall";
        var scan = hall.FindRoute(DeviceRoutes.ScanName)!;
        var scanSeconds = whole ? scan.Duration : 45f;
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "sensing-experiment-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new HallFixture(data, seed: 7, sensing: mode, hall: hall);
            var (map, drift, walked) = ScanAndHost(f, scan, scanSeconds);
            var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
            var props = Place(f, map, scan, scanSeconds);
            var random = new Random(2025);
            var count = Full ? 200 : hallName == "hall" ? 30 : 15;
            var views = new List<View>();
            while (views.Count < count)
            {
                var view = RandomStandingView(hall, random);
                // The short scan maps one corner of the gallery: views are taken near it.
                if (!whole && NearestOnRoute(scan, scanSeconds, view.At) > 3f) continue;
                var prop = Watched(hall, view, props);
                views.Add(Relocalize(f, map, stored.Pose, prop.Local, prop.HallPosition, view));
            }

            var row = Row(hallName, views, drift / walked);
            output.WriteLine(Header);
            output.WriteLine(row);
            output.WriteLine($"  scan {scanSeconds:0} s, {walked:0.0} m walked, tracking {drift * 100:0.0} cm off at its end; {props.Count} props placed");

            var localized = views.Where(v => v.Localized).ToArray();
            Assert.NotEmpty(localized);
            // A session that localized and then lost the map's place would show it here: no view is
            // taken more than two metres from where it stands.
            Assert.All(localized, v => Assert.True(v.PositionError < 2, $"a view localized {v.PositionError:0.00} m off"));
            if (hallName == "hall")
            {
                var displacement = Median(localized.Select(v => v.PropDisplacement));
                Assert.True(displacement is >= 0.005 and <= 0.05, $"median prop displacement {displacement * 100:0.00} cm, not within 0.5–5 cm");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private const string Header = "| Hall | Sensing | Localized within 2 s | Recall (5 cm, 5°) | (25 cm, 2°) | (50 cm, 5°) | Position error median / p95 | Rotation error median / p95 | Time to localize (median) | Prop displacement median / p95 | Drift |";

    private string Row(string hall, List<View> views, double driftShare)
    {
        var n = views.Count;
        var ok = views.Where(v => v.Localized).ToList();
        string Recall(double metres, double degrees) => Percent(views.Count(v => v.Localized && v.PositionError <= metres && v.RotationError <= degrees), n);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {hall} | {mode} | {ok.Count}/{n} | {Recall(0.05, 5)} | {Recall(0.25, 2)} | {Recall(0.5, 5)} | {Cm(ok.Select(v => v.PositionError), 0.5)} / {Cm(ok.Select(v => v.PositionError), 0.95)} | {Deg(ok.Select(v => v.RotationError), 0.5)} / {Deg(ok.Select(v => v.RotationError), 0.95)} | {Seconds(ok.Select(v => v.Seconds))} | {Cm(ok.Select(v => v.PropDisplacement), 0.5)} / {Cm(ok.Select(v => v.PropDisplacement), 0.95)} | {driftShare * 100:0.00} % |");
    }

    private static string Percent(int k, int n) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * k / Math.Max(1, n):0} %");

    private static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];
    }

    private static double Median(IEnumerable<double> values) => Quantile(values, 0.5);

    private static string Cm(IEnumerable<double> v, double q) => double.IsNaN(Quantile(v, q)) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{Quantile(v, q) * 100:0.00} cm");

    private static string Deg(IEnumerable<double> v, double q) => double.IsNaN(Quantile(v, q)) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{Quantile(v, q):0.00}°");

    private static string Seconds(IEnumerable<double> v) => double.IsNaN(Median(v)) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{Median(v):0.00} s");

    // The scan, up to `seconds` of the route; returns the hosted map and how far tracking ended off after how many metres.
    private static (MapInfo Map, float Drift, float Walked) ScanAndHost(HallFixture f, DeviceRoute scan, float seconds)
    {
        float drift = 0, walked = 0;
        var map = f.BuildAndHost("Whole hall", () =>
        {
            var session = f.Sdk.CurrentSession!;
            f.Host.RunSeconds(1); // standing while the session starts, as a visitor does
            f.Sdk.Device.Follow(scan);
            var last = session.TruePose.Position;
            var frames = (int)(seconds * 60);
            for (var i = 0; i < frames && f.Sdk.Device.Moving; i++)
            {
                f.Host.RunFrames(1);
                walked += Vector3.Distance(last, session.TruePose.Position);
                last = session.TruePose.Position;
            }
            drift = Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position);
        });
        return (map, drift, Math.Max(walked, 0.01f));
    }

    private static float NearestOnRoute(DeviceRoute route, float seconds, Vector3 at)
    {
        var best = float.MaxValue;
        for (var t = 0f; t <= seconds; t += 0.5f) best = MathF.Min(best, Vector3.Distance(route.Sample(t).Position, at));
        return best;
    }

    // A standing visitor: anywhere a visitor can be, eyes 1.2–1.8 m above the floor, any heading, a little up or down.
    private static (Vector3 At, float Yaw, float Pitch) RandomStandingView(Hall hall, Random random)
    {
        var (min, max) = hall.Bounds;
        while (true)
        {
            var at = new Vector3(min.X + random.NextSingle() * (max.X - min.X), min.Y + 1.2f + random.NextSingle() * 0.6f, min.Z + random.NextSingle() * (max.Z - min.Z));
            if (hall.IsWalkable(at)) return (at, random.NextSingle() * 360, random.NextSingle() * 30 - 20);
        }
    }

    // A prop goes onto the map's point cloud at the middle of the view from a pose of the scan route
    // every five seconds, where a session localizes; where the camera image shows it then is where
    // it must come back.
    private static List<(Vector3 Local, Vector3 HallPosition)> Place(HallFixture f, MapInfo map, DeviceRoute scan, float seconds)
    {
        var props = new List<(Vector3, Vector3)>();
        for (var t = 0f; t <= seconds; t += 5)
        {
            var (at, yaw, pitch) = scan.Sample(t);
            f.Look(at, yaw, pitch);
            var (session, worker) = f.StartSession();
            var controller = f.Manager(worker, map);
            var localized = false;
            controller.Localized += () => localized = true;
            worker.Localizer.StartLocalization();
            if (f.Host.RunUntil(() => localized, 180))
            {
                f.Host.RunSeconds(0.5);
                var hits = controller.HitTest(new Vector2(0.5f, 0.5f));
                if (hits.Count > 0) props.Add((hits[0], session.WorldToHall(controller.Transform.TransformPoint(hits[0]))));
            }
            f.Runtime.Destroy(session.SceneObject);
            f.Runtime.Destroy(controller.SceneObject);
            f.Host.RunFrames(1);
        }
        if (props.Count == 0) throw new InvalidOperationException("no pose of the scan route localizes against its own map");
        return props;
    }

    private static (Vector3 Local, Vector3 HallPosition) Watched(Hall hall, (Vector3 At, float Yaw, float Pitch) view, List<(Vector3 Local, Vector3 HallPosition)> props)
    {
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

    private static View Relocalize(HallFixture f, MapInfo map, Pose mapInHall, Vector3 local, Vector3 placedAt, (Vector3 At, float Yaw, float Pitch) view)
    {
        f.Look(view.At, view.Yaw, view.Pitch);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        f.Host.RunUntil(() => controller.IsLoaded, 120);
        var from = f.Runtime.Clock.Time;
        f.Host.RunUntil(() => localized, 120);
        var seconds = f.Runtime.Clock.Time - from;
        View outcome = new(false, double.NaN, double.NaN, double.NaN, double.NaN);
        if (localized)
        {
            f.Host.RunFrames(1);
            // The camera in the map's frame as the session has it, and as it truly is.
            var camera = session.Camera!.Transform;
            var mapWorld = new Pose(controller.Transform.Position, controller.Transform.Rotation);
            var estimated = mapWorld.Inverse().Compose(new Pose(camera.Position, camera.Rotation));
            var truth = mapInHall.Inverse().Compose(f.Sdk.Device.Pose);
            var position = Vector3.Distance(estimated.Position, truth.Position);
            var dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(estimated.Rotation), Quaternion.Normalize(truth.Rotation)));
            var rotation = 2 * Math.Acos(Math.Min(1, dot)) * 180 / Math.PI;
            var displacement = Vector3.Distance(session.WorldToHall(controller.Transform.TransformPoint(local)), placedAt);
            outcome = new View(true, seconds, position, rotation, displacement);
        }
        f.Runtime.Destroy(session.SceneObject);
        f.Runtime.Destroy(controller.SceneObject);
        f.Host.RunFrames(1);
        return outcome;
    }
}

/// <summary>The experiment with device-like sensing.</summary>
public sealed class DeviceSensingExperimentTests(ITestOutputHelper output) : SensingExperimentTests(output, SensingMode.Device);

/// <summary>The experiment with sensing from the camera image (a class of its own, so the two run side by side).</summary>
public sealed class VisionSensingExperimentTests(ITestOutputHelper output) : SensingExperimentTests(output, SensingMode.Vision);
