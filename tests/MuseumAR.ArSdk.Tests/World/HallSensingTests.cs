using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>Each shipped hall and the hand-made room, sensed: a scan's points lie on the hall's surfaces, and a map hosted in one session brings a prop back in another.</summary>
public class HallSensingTests(ITestOutputHelper output)
{
    public static TheoryData<string> Halls => new() { "hall", "gallery", "room.gltf" };

    private static Hall Load(string name) => name.EndsWith(".gltf", StringComparison.Ordinal)
        ? HallFile.Load(Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", name))
        : TestHalls.Shipped(name);

    [Theory]
    [MemberData(nameof(Halls))]
    public void A_map_scanned_along_scan_lies_on_the_surfaces_and_brings_a_prop_back_within_a_centimetre_in_a_session_started_elsewhere(string name)
    {
        var hall = Load(name);
        using var f = new HallFixture(hall: hall);
        var scan = hall.FindRoute("scan")!;
        var map = f.BuildAndHost("Whole", () =>
        {
            f.Sdk.Device.Follow(scan);
            f.Host.RunSeconds(scan.Duration + 0.1);
        });
        var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
        Assert.True(stored.Points.Length > 1000, $"{name}: only {stored.Points.Length} points");
        var worst = 0f;
        for (var i = 0; i < stored.Points.Length; i += Math.Max(1, stored.Points.Length / 2000))
            worst = MathF.Max(worst, hall.DistanceToSurface(stored.Pose.TransformPoint(stored.Points[i])));
        Assert.True(worst < 0.01f, $"{name}: a point lies {worst:0.0000} m from the nearest surface");

        // Somewhere else along the route, turned another way: the new session's frame is not the first one's.
        var (elsewhere, yaw, pitch) = scan.Sample(scan.Duration * 0.37f);
        f.Sdk.Device.SetPose(elsewhere, yaw + 25, pitch);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        f.Host.RunFrames(2);
        f.Sdk.Device.Follow(scan);
        Assert.True(f.Host.RunUntil(() => localized, (int)(scan.Duration * 60) + 60), $"{name}: the map never localized along the route");

        // A prop put where the first painting's centre (or the start's floor) lies in the map's frame comes back there in the hall.
        var spot = hall.Paintings.Count > 0 ? hall.Paintings[0].Centre : hall.Start.Position with { Y = 0 };
        var prop = f.Runtime.CreateObject("Prop");
        prop.Transform.SetParent(controller.Transform, false);
        prop.Transform.LocalPosition = stored.Pose.InverseTransformPoint(spot);
        var back = session.WorldToHall(prop.Transform.Position);
        output.WriteLine($"{name}: {stored.Points.Length} points, farthest from a surface {worst * 1000:0.00} mm; the prop is {Vector3.Distance(back, spot) * 1000:0.000} mm off");
        Assert.True(Vector3.Distance(back, spot) < 0.01f, $"{name}: the prop stands at {back}, not {spot}");
        Assert.True(Vector3.Distance(prop.Transform.Position, spot) > 0.05f, $"{name}: the session's frame is the hall's, so the test shows nothing");
    }
}
