using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>A whole-hall map built with device sensing on one device and hosted on an HTTP map service in this process, shared by the tests of its class.</summary>
public sealed class HostedDeviceMap : IDisposable
{
    public HostedDeviceMap()
    {
        Service = new LoopbackMapService();
        var data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "device-a-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var a = new HallFixture(data, sensing: SensingMode.Device);
            a.Sdk.UseMapService(Service.Address, null);
            Map = a.BuildAndHost("Whole hall", () =>
            {
                a.Sdk.Device.Follow(a.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
                Assert.True(a.Host.RunUntil(() => !a.Sdk.Device.Moving, 5000), "the scan route did not end");
            });
            Assert.Empty(a.Sdk.MapService.MapIds()); // hosted on the service, not in the embedded one's folder
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        using var client = new MapServiceClient(Service.Address, null);
        var features = client.DownloadFeatures(Map.ID, CancellationToken.None);
        Assert.NotNull(features);
        var file = MapStorage.Decode(client.Download(Map.ID, null, CancellationToken.None), Map.ID, "the hosted map");
        Hosted = new StoredMap(Map.ID, Map.Name, file.Pose, file.Points, null).WithFeatures(features!, "the hosted features");
    }

    public LoopbackMapService Service { get; }
    public MapInfo Map { get; }

    /// <summary>The map as the service has it, with its descriptors and point errors.</summary>
    public StoredMap Hosted { get; }

    public void Dispose() => Service.Dispose();
}

/// <summary>A map built with device sensing on one device, hosted on the HTTP map service and localized against by matching on another.</summary>
public sealed class DeviceMapThroughServiceTests(HostedDeviceMap hall) : IClassFixture<HostedDeviceMap>
{
    private const string Unmatchable = "has no feature descriptors";

    private static string NewFolder(string what) => Path.Combine(Path.GetTempPath(), "hallsense-tests", what + "-" + Guid.NewGuid().ToString("N"));

    private static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // The second device stands where the north wall and its paintings fill the view.
    private static (bool Localized, int? Inliers, HallFixture Device) LocalizeOnSecondDevice(LoopbackMapService service, string data, MapInfo map)
    {
        var b = new HallFixture(data, seed: 2, sensing: SensingMode.Device);
        b.Sdk.UseMapService(service.Address, null);
        b.Look(new Vector3(0.5f, 1.5f, 1f), 5f, -5f);
        var (_, worker) = b.StartSession();
        var controller = b.Manager(worker, map);
        var localized = false;
        controller.Localized += () => localized = true;
        worker.Localizer.StartLocalization();
        b.Host.RunUntil(() => localized, 120);
        return (localized, worker.LocalizationInliers, b);
    }

    [Fact]
    public void A_device_map_hosted_on_the_service_localizes_by_matching_on_a_second_device()
    {
        var dataB = NewFolder("device-b");
        try
        {
            Assert.False(hall.Hosted.Matching()!.Errors.IsEmpty);
            var (localized, inliers, b) = LocalizeOnSecondDevice(hall.Service, dataB, hall.Map);
            using (b)
            {
                Assert.True(localized, $"not localized: inliers {inliers}");
                Assert.True(inliers >= DeviceSensing.Default.MinInliers, $"{inliers} inliers");
                Assert.DoesNotContain(b.Runtime.Log.Entries, l => l.Text.Contains(Unmatchable));
                // The descriptors were kept with the map in the second device's cache.
                var cached = b.Sdk.Cache.TryRead(hall.Map.ID);
                Assert.NotNull(cached);
                Assert.Equal(hall.Hosted.FeaturesFileBytes, cached!.FeaturesFileBytes);
            }
        }
        finally
        {
            DeleteQuietly(dataB);
        }
    }

    [Fact]
    public void A_map_cached_without_descriptors_takes_the_service_s_and_localizes()
    {
        var dataB = NewFolder("device-b");
        try
        {
            // As a device that cached the map before its descriptors came with it.
            using (var before = new HallFixture(dataB))
                MapStorage.Write(before.Runtime.Files, before.Sdk.Cache.Folder, new StoredMap(hall.Map.ID, hall.Map.Name, hall.Hosted.Pose, hall.Hosted.Points, null));

            var (localized, inliers, b) = LocalizeOnSecondDevice(hall.Service, dataB, hall.Map);
            using (b)
            {
                Assert.True(localized, $"not localized: inliers {inliers}");
                Assert.DoesNotContain(b.Runtime.Log.Entries, l => l.Text.Contains(Unmatchable));
                Assert.Equal(hall.Hosted.FeaturesFileBytes, b.Sdk.Cache.TryRead(hall.Map.ID)!.FeaturesFileBytes);
            }
        }
        finally
        {
            DeleteQuietly(dataB);
        }
    }

    [Fact]
    public void A_map_the_service_has_no_features_for_is_not_matched_and_the_log_says_why()
    {
        var service = hall.Service;
        var dataB = NewFolder("device-b");
        try
        {
            // Hosted as an app that sends three parts does: the map file only.
            using var client = new MapServiceClient(service.Address, null);
            var points = Enumerable.Range(0, 400).Select(i => new Vector3(-6.5f + i % 20 * 0.65f, 0.3f + i / 20 * 0.15f, -4.4f)).ToArray();
            var file = MapStorage.Encode(new StoredMap("", "Three parts", new Pose(Vector3.Zero, Quaternion.Identity), points, null));
            var id = client.Host("Three parts", file, null, CancellationToken.None);
            Assert.Null(client.DownloadFeatures(id, CancellationToken.None));

            var (localized, _, b) = LocalizeOnSecondDevice(service, dataB, new MapInfo(id, "Three parts"));
            using (b)
            {
                Assert.False(localized);
                Assert.Single(b.Runtime.Log.Entries, l => l.Level == LogLevel.Warning && l.Text.Contains(Unmatchable) && l.Text.Contains("sent none to the map service"));
            }
        }
        finally
        {
            DeleteQuietly(dataB);
        }
    }
}
