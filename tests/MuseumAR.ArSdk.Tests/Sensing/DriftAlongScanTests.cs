using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// Motion tracking without a map along each shipped hall's `scan` route, with device sensing: how
/// far the tracked end pose is from the true one, against the distance walked (bench/README.md's
/// drift table). Ten runs of different seeds, as drift differs from session to session.
/// </summary>
public class DriftAlongScanTests(ITestOutputHelper output)
{
    public static TheoryData<string> ShippedHalls()
    {
        var data = new TheoryData<string>();
        foreach (var hall in Halls.ShippedNames(TestHalls.Assets)) data.Add(hall);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedHalls))]
    public void Walking_the_scan_route_without_a_map_ends_about_one_percent_of_the_way_off(string hallName)
    {
        var hall = TestHalls.Shipped(hallName);
        var scan = hall.FindRoute(DeviceRoutes.ScanName)!;
        var shares = new List<float>();
        float walked = 0, turned = 0;
        var errors = new List<float>();
        for (var seed = 1; seed <= 10; seed++)
        {
            using var f = new HallFixture(seed: seed, sensing: SensingMode.Device, hall: hall);
            var (session, _) = f.StartSession();
            f.Sdk.Device.Follow(scan);
            Assert.True(f.Host.RunUntil(() => !f.Sdk.Device.Moving, (int)(scan.Duration * 60) + 120));
            f.Host.RunFrames(1);
            var drift = session.Drift!;
            var error = Vector3.Distance(session.TrackedPose.Position, session.TruePose.Position);
            (walked, turned) = (drift.Walked, drift.Turned);
            errors.Add(error);
            shares.Add(error / drift.Walked);
        }
        var sorted = shares.Order().ToArray();
        var cm = errors.Order().ToArray();
        output.WriteLine($"| {hallName} | {walked:0.0} m, {turned:0}° | {cm[cm.Length / 2] * 100:0.0} cm ({cm[0] * 100:0.0}–{cm[^1] * 100:0.0}) | {sorted[sorted.Length / 2] * 100:0.00} % ({sorted[0] * 100:0.00}–{sorted[^1] * 100:0.00} %) |");
        Assert.InRange(sorted[sorted.Length / 2], 0.005f, 0.015f);
        Assert.True(sorted[^1] < 0.05f, $"a run ended {sorted[^1] * 100:0.0} % of the way off");
    }
}
