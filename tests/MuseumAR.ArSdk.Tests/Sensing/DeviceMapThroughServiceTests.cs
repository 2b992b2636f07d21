using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>A map built with device sensing on one device, hosted on the HTTP map service and localized against by matching on another.</summary>
public sealed class DeviceMapThroughServiceTests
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
        using var service = new LoopbackMapService();
        string dataA = NewFolder("device-a"), dataB = NewFolder("device-b");
        try
        {
            MapInfo map;
            StoredMap built;
            using (var a = new HallFixture(dataA, sensing: SensingMode.Device))
            {
                a.Sdk.UseMapService(service.Address, null);
                map = a.BuildAndHost("Whole hall", () =>
                {
                    a.Sdk.Device.Follow(a.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
                    Assert.True(a.Host.RunUntil(() => !a.Sdk.Device.Moving, 5000), "the scan route did not end");
                });
                Assert.Empty(a.Sdk.MapService.MapIds()); // hosted on the service, not in the embedded one's folder
                using var client = new MapServiceClient(service.Address, null);
                var features = client.DownloadFeatures(map.ID, CancellationToken.None);
                Assert.NotNull(features);
                var mapFile = MapStorage.Decode(client.Download(map.ID, null, CancellationToken.None), map.ID, "the hosted map");
                var (descriptors, errors) = MapStorage.DecodeFeatures(features!, mapFile.Points.Length, "the hosted features");
                built = new StoredMap(map.ID, map.Name, mapFile.Pose, mapFile.Points, null, descriptors, errors);
                Assert.NotNull(built.PointErrors);
            }

            var (localized, inliers, b) = LocalizeOnSecondDevice(service, dataB, map);
            using (b)
            {
                Assert.True(localized, $"not localized: inliers {inliers}");
                Assert.True(inliers >= DeviceSensing.Default.MinInliers, $"{inliers} inliers");
                Assert.DoesNotContain(b.Runtime.Log.Entries, l => l.Text.Contains(Unmatchable));
                // The descriptors were kept with the map in the second device's cache.
                var cached = b.Sdk.Cache.TryRead(map.ID);
                Assert.NotNull(cached);
                Assert.Equal(built.Descriptors, cached!.Descriptors);
                Assert.Equal(built.PointErrors, cached.PointErrors);
            }
        }
        finally
        {
            DeleteQuietly(dataA);
            DeleteQuietly(dataB);
        }
    }

    [Fact]
    public void A_map_the_service_has_no_features_for_is_not_matched_and_the_log_says_why()
    {
        using var service = new LoopbackMapService();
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
