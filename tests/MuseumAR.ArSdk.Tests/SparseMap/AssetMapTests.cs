using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.Tests.Sensing;

namespace MuseumAR.ArSdk.Tests.SparseMap;

/// <summary>A map file shipped with the app: loaded from the streaming assets without the service, and localized against.</summary>
public class AssetMapTests
{
    private const string Shipped = "maps/hall.map";

    private static MapController Asset(HallFixture f, SparseMapWorker worker, string path)
    {
        var c = f.Runtime.Instantiate(HallFixture.ControllerTemplate).GetComponent<MapController>()!;
        c.SourceType = MapSourceType.Asset;
        c.AssetSource = path;
        c.MapWorker = worker;
        return c;
    }

    [Fact]
    public void The_shipped_map_of_the_hall_is_made_from_the_start_pose_with_a_descriptor_and_an_error_per_point()
    {
        using var f = new HallFixture();
        var map = MapStorage.ReadFile(f.Runtime.Files, Path.Combine(f.Runtime.App.StreamingAssetsPath, Shipped));
        Assert.Equal("The museum hall", map.Name);
        Assert.True(MapStorage.IsValidId(map.Id));
        Assert.True(Vector3.Distance(map.Pose.Position, new Vector3(0, 1.5f, 3)) < 1e-4f, $"the map's frame is at {map.Pose.Position}");
        Assert.True(Quaternion.Dot(map.Pose.Rotation, Quaternion.Identity) > 0.99999f, "the map's frame faces north, level");
        Assert.True(map.Points.Length > 5000, $"{map.Points.Length} points");
        var features = map.Matching()!;
        Assert.Equal(map.Points.Length, features.Count);
        Assert.Equal(map.Points.Length, features.Errors.Length);
    }

    // From a view the scan never stood at, each sensing localizes the map where the hall is: a spot
    // given in the map's frame stands at its place in the hall. Device sensing builds the map from
    // the scan's own tracked poses, so the map is as good as that tracking: within a decimetre.
    [Theory]
    [InlineData(SensingMode.Exact, 0.01f)]
    [InlineData(SensingMode.Device, 0.1f)]
    public void The_shipped_map_loads_without_the_service_and_localizes_at_the_hall(SensingMode sensing, float tolerance)
    {
        using var f = new HallFixture(sensing: sensing);
        f.Sdk.Network.Offline = true; // no service is asked
        f.Look(new Vector3(-1.5f, 1.6f, -1), 20, -5);
        var (session, worker) = f.StartSession();
        var controller = Asset(f, worker, Shipped);
        var loaded = false;
        controller.MapLoad += (info, ok, error) => { Assert.True(ok, error); Assert.Equal("The museum hall", info.Name); loaded = true; };
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => loaded, 300), "the map did not load");
        Assert.True(controller.IsLoaded);
        Assert.True(f.Host.RunUntil(() => localized, 600), "the map did not localize");
        f.Host.RunSeconds(0.5);

        var spotHall = new Vector3(-3, 1.6f, -4.48f); // the centre of P1
        var spot = f.Runtime.CreateObject("Spot");
        spot.Transform.SetParent(controller.Transform, false);
        spot.Transform.LocalPosition = spotHall - new Vector3(0, 1.5f, 3);
        var physical = session.WorldToHall(spot.Transform.Position);
        Assert.True(Vector3.Distance(physical, spotHall) < tolerance, $"{sensing}: the spot stands at {physical}, not at {spotHall}");
    }

    [Theory]
    [InlineData("maps/none.map", "could not be read")]
    [InlineData("../README.md", "is not a file of the streaming assets")]
    [InlineData("", "is not a file of the streaming assets")]
    [InlineData("videos/spotlight.avi", "is damaged")]
    public void A_map_file_that_cannot_be_had_ends_the_load_with_why(string path, string reason)
    {
        using var f = new HallFixture();
        var (_, worker) = f.StartSession();
        var controller = Asset(f, worker, path);
        string? error = null;
        controller.MapLoad += (_, ok, e) => { Assert.False(ok); error = e; };
        Assert.True(f.Host.RunUntil(() => error is not null, 300));
        Assert.Contains(reason, error);
        Assert.False(controller.IsLoaded);
    }
}
