/*
 * Drives hosting, loading and caching of maps through controllers in a HallFixture, whose
 * simulated network can be taken offline or told to refuse requests. Host and load answers arrive
 * as events while the fixture's host runs, so the tests subscribe, start the action and then call
 * RunUntil until the answer is in. Most start from ScannedBuilder, because a map needs scanned
 * points before it can be hosted. The last test goes below the controllers and reads the stored
 * files directly.
 */
using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Tests.Maps;

public class MapServiceTests
{
    /// <summary>
    /// Opens a session and runs it long enough for the builder to gather points. The check on the
    /// count makes a poor scan fail here and not later as a puzzling host error.
    /// </summary>
    private static MapController ScannedBuilder(HallFixture f)
    {
        var (_, worker) = f.StartSession();
        var builder = f.Builder(worker);
        f.Host.RunSeconds(2.5);
        Assert.True(builder.PointCloud.Count > 20);
        return builder;
    }

    /// <summary>
    /// One row per cause: the network is offline, or it is online and refuses one request.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Hosting_fails_with_an_error_text_when_offline_or_refused(bool offline, int failNext)
    {
        using var f = new HallFixture();
        var builder = ScannedBuilder(f);
        f.Sdk.Network.Offline = offline;
        f.Sdk.Network.FailNext(failNext);
        var results = new List<(MapInfo Info, bool Ok, string Error)>();
        builder.MapHost += (i, ok, e) => results.Add((i, ok, e));
        builder.Host("Lost", null);
        Assert.True(f.Host.RunUntil(() => results.Count == 1, 600));
        Assert.False(results[0].Ok);
        Assert.NotEmpty(results[0].Error);
        // A failed host must leave nothing behind on the service.
        Assert.Empty(f.Sdk.MapService.MapIds());

        // Back online and the refusals used up: a retry goes through.
        f.Sdk.Network.Offline = false;
        // The same builder is used again, so a failure must not use up its scan. The handler is
        // still attached, and the second answer lands in results[1].
        builder.Host("Lost", null);
        Assert.True(f.Host.RunUntil(() => results.Count == 2, 600));
        Assert.True(results[1].Ok, results[1].Error);
        Assert.True(MapStorage.IsValidId(results[1].Info.ID));
        Assert.Equal(new[] { results[1].Info.ID }, f.Sdk.MapService.MapIds());
    }

    [Fact]
    public void Host_fails_at_once_for_a_manager_or_an_empty_builder()
    {
        using var f = new HallFixture();
        var (_, worker) = f.StartSession();
        var builder = f.Builder(worker);
        // Misuse throws from the call itself, unlike a network failure, which is reported through
        // MapHost.
        Assert.Throws<InvalidOperationException>(() => builder.Host("Empty", null));
        var manager = f.Manager(worker, new MapInfo(Guid.NewGuid().ToString("D"), "x"));
        Assert.Throws<InvalidOperationException>(() => manager.Host("Manager", null));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("fail")]
    [InlineData("missing")]
    [InlineData("bad-id")]
    public void Loading_fails_with_an_error_text(string how)
    {
        using var f = new HallFixture();
        var builder = ScannedBuilder(f);
        MapInfo? hosted = null;
        builder.MapHost += (i, ok, _) => hosted = ok ? i : null;
        builder.Host("Kept", null);
        Assert.True(f.Host.RunUntil(() => hosted is not null, 600));
        // "missing" is a well-formed id that was not hosted, and "bad-id" is a path that climbs
        // out of a folder. The other two cases ask for the map that really exists, so only the
        // network can make them fail.
        var target = how switch
        {
            "missing" => new MapInfo(Guid.NewGuid().ToString("D"), "Nowhere"),
            "bad-id" => new MapInfo("../../persistent/x", "Sneaky"),
            _ => hosted!,
        };
        // The network is broken only now, because hosting the map above needed it.
        if (how == "offline") f.Sdk.Network.Offline = true;
        if (how == "fail") f.Sdk.Network.FailNext(1);

        var (_, worker) = f.StartSession();
        var results = new List<(bool Ok, string Error)>();
        var workerEvents = 0;
        worker.MapLoad += (_, _, _, _) => workerEvents++;
        var controller = f.Manager(worker, target);
        controller.MapLoad += (_, ok, e) => results.Add((ok, e));
        Assert.True(f.Host.RunUntil(() => results.Count == 1, 600));
        Assert.False(results[0].Ok);
        Assert.NotEmpty(results[0].Error);
        // The worker passes on the failure too, and exactly once.
        Assert.Equal(1, workerEvents);
        Assert.False(controller.IsLoaded);
    }

    [Fact]
    public void A_loaded_map_is_cached_and_the_cache_serves_it_offline_until_cleared()
    {
        using var f = new HallFixture();
        var builder = ScannedBuilder(f);
        MapInfo? hosted = null;
        builder.MapHost += (i, ok, _) => hosted = ok ? i : null;
        builder.Host("Cached", null);
        Assert.True(f.Host.RunUntil(() => hosted is not null, 600));

        // Loads the map in a new session and returns the answer, or null if none came within the
        // limit. Attaching the handler after creating the manager works because the answer comes
        // only while the host runs.
        bool? Load()
        {
            var (_, worker) = f.StartSession();
            bool? result = null;
            f.Manager(worker, hosted!).MapLoad += (_, ok, _) => result = ok;
            f.Host.RunUntil(() => result is not null, 600);
            return result;
        }

        Assert.True(Load());
        Assert.True(f.Sdk.Cache.Contains(hosted!.ID));
        f.Sdk.Network.Offline = true;
        // With the network off, only the cached copy can make this succeed.
        Assert.True(Load());
        Assert.True(MapCacheManager.IsAvailable(f.Runtime));
        using (var manager = MapCacheManager.Create(f.Runtime)) manager.Clear();
        Assert.False(f.Sdk.Cache.Contains(hosted.ID));
        var last = Load();
        // Requires false and not null, so a load that gave no answer fails the test; the log is
        // added to show why.
        Assert.True(last is false, $"load after clearing: {last?.ToString() ?? "no answer"}; {string.Join(" | ", f.Runtime.Log.Entries.Select(e => e.Text))}");
    }

    [Fact]
    public void Maps_outlive_the_run_and_a_damaged_file_is_refused_with_its_name()
    {
        // A folder of its own keeps this run apart from others, and the finally block removes it.
        var dir = Path.Combine(Path.GetTempPath(), "hallsense-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var f = new HallFixture(dir))
            {
                var builder = ScannedBuilder(f);
                MapInfo? hosted = null;
                builder.MapHost += (i, ok, _) => hosted = ok ? i : null;
                builder.Host("Persistent", null);
                Assert.True(f.Host.RunUntil(() => hosted is not null, 600));
                id = hosted!.ID;
            }
            // The first fixture is disposed by now, so what this one finds must have come from the
            // folder on disk.
            using (var f = new HallFixture(dir))
            {
                Assert.Equal(new[] { id }, f.Sdk.MapService.MapIds());
                var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, id);
                Assert.Equal("Persistent", stored.Name);
                Assert.True(stored.Points.Length > 20);
                var path = MapStorage.MapPath(f.Sdk.MapService.Folder, id);
                // Keeps only the first 40 bytes, so the file still exists but its points are cut
                // off.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);
                var e = Assert.Throws<InvalidDataException>(() => MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, id));
                Assert.Contains(id, e.Message);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
