using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Scratch;

public class ScratchTests(ITestOutputHelper output)
{
    public static TheoryData<string> Variants() => new() { "default" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Map_quality(string variant)
    {
        var s = DeviceSensing.Default;
        if (variant is "nocorr" or "none") s = s with { DepthNoiseCorrelation = 0 };
        if (variant is "notilt" or "none" or "noall") s = s with { TiltError = 0 };
        if (variant is "noallkf0") s = s with { TiltError = 0, DepthNoiseCorrelation = 0, PatternPeriod = 0, MinViewAngle = 180, MaxViewAngle = 180, ScaleLevels = 80, MismatchRate = 0 };
        if (variant.EndsWith("kf0")) s = s with { KeyframeDistance = 0, KeyframeAngle = 0 };
        if (variant is "noall") s = s with { DepthNoiseCorrelation = 0 };
        if (variant is "nolook" or "noall") s = s with { PatternPeriod = 0 };
        if (variant is "noview" or "noall") s = s with { MinViewAngle = 180, MaxViewAngle = 180, ScaleLevels = 80 };
        if (variant is "nomis" or "noall") s = s with { MismatchRate = 0 };
        using var f = new HallFixture(sensing: SensingMode.Device);
        f.Sdk.DeviceSensing = s;
        var (session, worker) = f.StartSession();
        var builder = f.Builder(worker);
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        var worst = 0f;
        var frame = 0;
        MuseumAR.ArSdk.SparseMap.DeviceMapping.Debug = m => output.WriteLine(m);

        var t = 0;
        f.Host.RunUntil(() =>
        {
            var e = Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position);
            worst = MathF.Max(worst, e);
            frame++;
            if (++t % 600 == 0) output.WriteLine($"t={t / 60}s err {e * 100:0.0} cm yaw {session.Drift!.HeadingError:0.00}° points {builder.PointCloud.Count} inliers {worker.LocalizationInliers} sigma {session.Drift!.PositionSigma * 100:0.0}");
            return !f.Sdk.Device.Moving;
        }, 5000);
        var pose = builder.MapPose!.Value;
        var off = builder.PointCloud.Select(p => f.Sdk.Hall.DistanceToSurface(pose.TransformPoint(p))).Order().ToArray();

        output.WriteLine($"loops {worker.Device!.LoopsClosed}");
        output.WriteLine($"{variant}: points {off.Length} median off {off[off.Length / 2] * 100:0.00} cm p90 {off[(int)(off.Length * 0.9)] * 100:0.00} cm; worst tracking {worst * 100:0.0} cm, tilt {session.Drift!.TiltDegrees:0.000}°");
    }
}

public class ScratchRelocTests(ITestOutputHelper output)
{
    [Fact]
    public void Relocalization_diagnosis()
    {
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "scratch-" + Guid.NewGuid().ToString("N"));
        using var f = new HallFixture(data, seed: 7, sensing: SensingMode.Device);
        var map = f.BuildAndHost("Whole hall", () =>
        {
            f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
            Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, 5000));
        });
        var exact = new HallFixture(sensing: SensingMode.Exact);
        var emap = exact.BuildAndHost("x", () => { exact.Sdk.Device.Follow(exact.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!); exact.Host.RunUntil(() => !exact.Sdk.Device.Moving, 5000); });
        var stored = MapStorage.Read(exact.Runtime.Files, exact.Sdk.MapService.Folder, emap.ID);
        var pts = stored.Points.Select(p => stored.Pose.TransformPoint(p)).ToArray();
        var scan = f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!;
        var views = Enumerable.Range(0, 13).Select(i => scan.Sample(i * 5f)).Select(v => (v.Position, v.Yaw, v.Pitch)).ToArray();
        foreach (var (at, yaw, pitch) in views)
        {
            f.Look(at, yaw, pitch);
            var (session, worker) = f.StartSession();
            var controller = f.Manager(worker, map);
            var localized = false;
            controller.Localized += () => localized = true;
            worker.Localizer.StartLocalization();
            f.Host.RunUntil(() => localized, 120);
            var features = controller.Features!;
            var ofMap = 0;
            foreach (var o in worker.Device!.Found) if (features.TryFind(o.Id, out _)) ofMap++;
            var a = worker.Device.LastAttempt;
            int angleFail = 0, nearFail = 0, farFail = 0, ok = 0;
            var mapPose = controller.MapPose!.Value;
            foreach (var o in worker.Device.Found)
            {
                if (!features.TryFind(o.Id, out var pi)) continue;
                var sight = features.SightOf(pi);
                var to = o.TrueHallPoint - f.Sdk.Device.Position;
                var d = to.Length();
                var mean = Vector3.Transform(sight.Mean, mapPose.Rotation);
                var ang = MathF.Acos(Math.Clamp(Vector3.Dot(to / d, mean) / mean.Length(), -1, 1)) * 180 / MathF.PI - sight.Spread * 180 / MathF.PI;
                if (d < sight.Nearest * 0.45f) nearFail++;
                else if (d > sight.Farthest * 2.5f) farFail++;
                else if (ang > 35) angleFail++;
                else ok++;
            }
            output.WriteLine($"   too near {nearFail}, too far {farFail}, angle>35 {angleFail}, ok {ok}");
            output.WriteLine($"{at} yaw {yaw}: localized {localized}, found {worker.Device.Found.Length}, of map {ofMap}, matches {a?.Matches}, inliers {a?.Inliers}, residual {a?.ResidualRms * 100:0.0} cm");
            f.Runtime.Destroy(session.SceneObject);
            f.Runtime.Destroy(controller.SceneObject);
            f.Host.RunFrames(1);
        }
    }
}

public class ScratchMapTests(ITestOutputHelper output)
{
    [Fact]
    public void Map_rotation()
    {
        var s = DeviceSensing.Default with { TiltError = 0, DepthNoiseCorrelation = 0, PatternPeriod = 0, MinViewAngle = 180, MaxViewAngle = 180, ScaleLevels = 80, MismatchRate = 0 };
        using var f = new HallFixture(sensing: SensingMode.Device);
        f.Sdk.DeviceSensing = s;
        var (session, worker) = f.StartSession();
        var builder = f.Builder(worker);
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        var fr = 0;
        MuseumAR.ArSdk.Sensing.TrackingDrift.Debug = m => { if (fr >= 840 && fr < 1300) output.WriteLine($"{fr}: {m}"); };
        f.Host.RunUntil(() => ++fr > 1300, 2000);
        MuseumAR.ArSdk.Sensing.TrackingDrift.Debug = null;
        for (var k = 0; k < 0; k++)
        {
            f.Host.RunFrames(60);
            var origin = session.Origin;
            var features = builder.Features!;
            var pts = builder.PointCloud.ToArray();
            // truth of each point: the feature's true hall point is unknown here; use nearest surface projection
            var errs = pts.Select(p => f.Sdk.Hall.DistanceToSurface(origin.TransformPoint(p))).Order().ToArray();
            output.WriteLine($"t={k + 1}s head {session.Drift!.HeadingError:0.00} pos {Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position) * 100:0.0} cm points {pts.Length} median off {errs[errs.Length / 2] * 100:0.0} cm p90 {errs[(int)(errs.Length * 0.9)] * 100:0.0}; match {worker.Device!.LastBuildMatch}");
        }
    }
}

public class ScratchExperimentTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> Cases() => new() { { "hall", "perfect" }, { "gallery", "perfect" } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Variant(string hall, string variant)
    {
        var s = DeviceSensing.Default;
        if (variant == "perfect") s = s with { DriftPerMetre = 0, YawDriftPerDegree = 0, YawWalk = 0, TiltError = 0 };
        var figures = new MuseumAR.ArSdk.Tests.Sensing.Experiment.SensingExperiment(TestHalls.Shipped(hall), SensingMode.Device, MuseumAR.ArSdk.Tests.Sensing.Experiment.ExperimentSize.Default, s).Run();
        foreach (var row in figures.Rows()) output.WriteLine(variant + " " + row);
    }
}

public class ScratchGalleryTests(ITestOutputHelper output)
{
    [Fact]
    public void Kinds()
    {
        var hall = TestHalls.Shipped("gallery");
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "scratch-" + Guid.NewGuid().ToString("N"));
        using var f = new HallFixture(data, seed: 7, sensing: SensingMode.Device, hall: hall);
        f.Sdk.DeviceSensing = DeviceSensing.Default with { DriftPerMetre = 0, YawDriftPerDegree = 0, YawWalk = 0, TiltError = 0 };
        var scan = hall.FindRoute(DeviceRoutes.ScanName)!;
        var map = f.BuildAndHost("Whole hall", () => { f.Sdk.Device.Follow(scan); f.Host.RunUntil(() => !f.Sdk.Device.Moving, 20000); });
        var random = new Random(3);
        for (var i = 0; i < 12; i++)
        {
            var (on, yaw, pitch) = scan.Sample(random.NextSingle() * scan.Duration);
            f.Look(on, yaw, pitch);
            var (session, worker) = f.StartSession();
            var controller = f.Manager(worker, map);
            var localized = false;
            controller.Localized += () => localized = true;
            worker.Localizer.StartLocalization();
            f.Host.RunUntil(() => localized, 120);
            var features = controller.Features!;
            var byKind = new Dictionary<string, (int Of, int Rep)>();
            foreach (var o in worker.Device!.Found)
            {
                if (!features.TryFind(o.Id, out _)) continue;
                var k = FeatureCells.KindOf(o.Look)!.Value.ToString();
                var (a, b) = byKind.GetValueOrDefault(k);
                byKind[k] = (a + 1, b + (FeatureCells.Repeats(o.Look) ? 1 : 0));
            }
            var a2 = worker.Device.LastAttempt;
            output.WriteLine($"{on} yaw {yaw:0}: loc {localized} matches {a2?.Matches} inl {a2?.Inliers} | {string.Join(", ", byKind.Select(kv => $"{kv.Key} {kv.Value.Of} ({kv.Value.Rep} rep)"))}");
            f.Runtime.Destroy(session.SceneObject);
            f.Runtime.Destroy(controller.SceneObject);
            f.Host.RunFrames(1);
        }
    }
}
