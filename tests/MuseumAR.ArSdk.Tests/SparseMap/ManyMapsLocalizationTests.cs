using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.SparseMap;

/// <summary>
/// A preview of many selected maps: one of them covers what the camera sees, the others other
/// parts of the hall. Whichever place it was attached in, the localizer must come to it.
/// </summary>
public class ManyMapsLocalizationTests
{
    private const int Maps = 100;

    // A grid of points 1 cm in front of a wall of the built-in hall, in a map whose own frame is turned and moved.
    private static StoredMap WallMap(string id, int n, float z, float facing)
    {
        var pose = Pose.FromYaw(new Vector3(0.3f * (n % 7), 1.5f, 0.2f * (n % 5)), 37 * n);
        var toMap = pose.Inverse();
        var points = new List<Vector3>();
        for (var x = -5.5f; x <= 5.5f; x += 0.25f)
            for (var y = 0.3f; y <= 3.5f; y += 0.25f)
                points.Add(toMap.TransformPoint(new Vector3(x, y, z + facing * 0.01f)));
        return new StoredMap(id, $"Map {n}", pose, points.ToArray(), null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(40)]
    [InlineData(100)]
    public void The_map_that_sees_the_view_localizes_within_a_second_wherever_it_was_attached(int place)
    {
        using var f = new HallFixture();
        var folder = f.Sdk.MapService.Folder;
        var infos = new List<MapInfo>();
        for (var n = 0; n < Maps; n++)
        {
            var id = new Guid(n + 1, 0, 0, new byte[8]).ToString("D");
            // The map attached in the given place covers the north wall, which the camera faces; the
            // others the south wall behind it.
            var map = n == place - 1 ? WallMap(id, n, -4.5f, 1) : WallMap(id, n, 4.5f, -1);
            MapStorage.Write(f.Runtime.Files, folder, map);
            infos.Add(new MapInfo(id, map.Name));
        }

        f.Look(new Vector3(1.5f, 1.6f, -1f), 0);
        var (_, worker) = f.StartSession(LocalizationMode.KeepUpdate);
        var controllers = infos.Select(info => f.Manager(worker, info)).ToList();
        Assert.True(f.Host.RunUntil(() => controllers.All(c => c.IsLoaded), 1200), "the maps did not load");
        f.Host.RunSeconds(2); // past the session's start-up
        var seeing = controllers[place - 1];
        var localized = 0;
        seeing.Localized += () => localized++;

        worker.Localizer.StartLocalization();
        var frames = 0;
        while (localized == 0 && frames < 60)
        {
            f.Host.RunFrames(1);
            frames++;
        }

        Assert.True(localized == 1, $"the map attached in place {place} of {Maps} did not localize within a second");
        Assert.Same(seeing, worker.LocalizedMap);
    }
}
