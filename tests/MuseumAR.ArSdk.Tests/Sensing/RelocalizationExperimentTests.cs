using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// The seeded experiment behind bench/README.md's table: for a whole-hall map of each shipped hall
/// (scanned along its `scan` route), 200 relocalizations from random standing views, with exact and
/// with device sensing: how many localize within a second, and how far a prop placed on the map's
/// point cloud then stands from where it was seen when it was placed — at the frame after the
/// localization, and after half a second more of tracking the map. Props are placed along the route,
/// one every five seconds of it (each at the middle of the view, from a session of its own that
/// localized there); a view is judged by the prop it shows nearest the middle of the image (within
/// the worker's range and not hidden), else by the prop nearest to it.
/// </summary>
public abstract class RelocalizationExperimentTests(ITestOutputHelper output, SensingMode mode)
{
    private const int Views = 200;

    // A view showing at least this many of the map's features localizes (docs/sensing.md): the
    // localizer's 20 inliers, with room for a tenth of mismatches and for noise.
    private const int EnoughFeaturesOfTheMap = 25;

    public static TheoryData<string> ShippedHalls()
    {
        var data = new TheoryData<string>();
        foreach (var hall in Halls.ShippedNames(TestHalls.Assets)) data.Add(hall);
        return data;
    }

    private sealed record Outcome(bool Localized, float Error, float ErrorLater, int FeaturesOfTheMap);

    [Theory]
    [MemberData(nameof(ShippedHalls))]
    public void Random_standing_views_relocalize_and_bring_a_placed_prop_back(string hallName)
    {
        var hall = TestHalls.Shipped(hallName);
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "experiment-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new HallFixture(data, seed: 7, sensing: mode, hall: hall);
            var scan = hall.FindRoute(DeviceRoutes.ScanName)!;
            var map = f.BuildAndHost("Whole hall", () =>
            {
                f.Sdk.Device.Follow(scan);
                Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, (int)(scan.Duration * 60) + 120));
            });
            var props = Place(f, map, scan);
            output.WriteLine($"{props.Count} props placed along the route");
            var random = new Random(2025);
            var outcomes = new List<Outcome>();
            while (outcomes.Count < Views)
            {
                var view = RandomStandingView(hall, random);
                var prop = Watched(hall, view, props);
                outcomes.Add(Relocalize(f, map, prop.Local, prop.HallPosition, view));
            }

            var found = outcomes.Where(o => o.Localized).Select(o => o.Error).Order().ToArray();
            var later = outcomes.Where(o => o.Localized).Select(o => o.ErrorLater).Order().ToArray();
            var failed = outcomes.Where(o => !o.Localized).ToArray();
            output.WriteLine($"| {hallName} | {mode} | {found.Length}/{Views} | {Cm(found, 0.5)} / {Cm(found, 0.95)} / {Cm(found, 1)} | {Cm(later, 0.5)} / {Cm(later, 0.95)} / {Cm(later, 1)} |");
            if (mode == SensingMode.Device)
                output.WriteLine($"  views that did not localize showed this many features of the map: {string.Join(" ", failed.Select(o => o.FeaturesOfTheMap).Order())}");

            Assert.NotEmpty(found);
            if (mode == SensingMode.Exact)
            {
                Assert.True(found[^1] < 1e-3f, $"exact sensing put the prop {found[^1] * 1000:0.0} mm off");
                return;
            }
            // The goals: median ≤ 2 cm, p95 ≤ 5 cm, in every hall; no view goes wrong by more than a
            // few decimetres, and no view that shows enough of the map fails.
            Assert.True(found[found.Length / 2] <= 0.02f, $"median error {Cm(found, 0.5)}");
            Assert.True(found[(int)(0.95 * (found.Length - 1))] <= 0.05f, $"p95 error {Cm(found, 0.95)}");
            Assert.True(found[^1] < 0.3f, $"a view localized {Cm(found, 1)} off");
            var missed = failed.Where(o => o.FeaturesOfTheMap >= EnoughFeaturesOfTheMap).Select(o => o.FeaturesOfTheMap).ToArray();
            Assert.True(missed.Length == 0, $"views showing {string.Join(", ", missed)} features of the map did not localize");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Cm(float[] sorted, double q) => sorted.Length == 0 ? "-" : $"{sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))] * 100:0.00} cm";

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
    private static List<(Vector3 Local, Vector3 HallPosition)> Place(HallFixture f, MapInfo map, DeviceRoute scan)
    {
        var props = new List<(Vector3, Vector3)>();
        for (var t = 0f; t <= scan.Duration; t += 5)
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

    private static Outcome Relocalize(HallFixture f, MapInfo map, Vector3 local, Vector3 placedAt, (Vector3 At, float Yaw, float Pitch) view)
    {
        f.Look(view.At, view.Yaw, view.Pitch);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        // The map loads from the cache, then the view has a second to localize.
        f.Host.RunUntil(() => controller.IsLoaded, 120);
        f.Host.RunUntil(() => localized, 60);
        // How many of the map's features the camera shows (device sensing; exact sensing has none).
        var ofTheMap = 0;
        if (worker.Device is { } device && controller.Features is { } features)
            foreach (var o in device.Found) if (features.TryFind(o.Id, out _)) ofTheMap++;
        float error = float.NaN, later = float.NaN;
        if (localized)
        {
            f.Host.RunFrames(1);
            error = Vector3.Distance(session.WorldToHall(controller.Transform.TransformPoint(local)), placedAt);
            f.Host.RunSeconds(0.5);
            later = Vector3.Distance(session.WorldToHall(controller.Transform.TransformPoint(local)), placedAt);
        }
        var outcome = new Outcome(localized, error, later, ofTheMap);
        f.Runtime.Destroy(session.SceneObject);
        f.Runtime.Destroy(controller.SceneObject);
        f.Host.RunFrames(1);
        return outcome;
    }
}

/// <summary>The experiment with exact sensing: the baseline, every error 0.</summary>
public sealed class ExactRelocalizationExperimentTests(ITestOutputHelper output) : RelocalizationExperimentTests(output, SensingMode.Exact);

/// <summary>The experiment with device sensing (a class of its own, so the two run side by side).</summary>
public sealed class DeviceRelocalizationExperimentTests(ITestOutputHelper output) : RelocalizationExperimentTests(output, SensingMode.Device);
