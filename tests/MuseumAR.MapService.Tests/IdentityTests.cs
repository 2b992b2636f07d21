using System.Net;
using System.Net.Http.Json;
using MuseumAR.MapService.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace MuseumAR.MapService.Tests;

public sealed class IdentityTests
{
    [Fact]
    public async Task Ten_thousand_hosts_get_ten_thousand_different_identifiers()
    {
        using var service = new ServiceHost(inMemory: true);
        var client = service.CreateClient();
        var body = MapBodies.MapFileOf(21);
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 10_000), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
        {
            var r = await client.PostAsync("/v1/maps", MapBodies.Host($"Map {i}", body), ct);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            ids.Add((await r.Content.ReadFromJsonAsync<MapJsonView>(ct))!.Id);
        });
        Assert.Equal(10_000, ids.Distinct().Count());
        Assert.Equal(10_000, (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!.Length);
    }

    [Fact]
    public async Task An_identifier_is_never_given_again_after_its_map_was_deleted_or_its_upload_failed()
    {
        using var data = new TempFolder();
        using var store = new SqliteMapStore(data.Path, NullLogger.Instance);
        string failed;
        await using (var abandoned = await store.BeginHostAsync("failed upload", CancellationToken.None))
            failed = abandoned.Id;
        var deleted = (await StoreUnderTest.HostAsync(store, "deleted", MapBodies.MapFileOf(0))).Id;
        Assert.True(store.Delete(deleted));

        // Both rows stay as tombstones: neither identifier can be completed (or listed) again.
        var stray = Path.Combine(data.Path, "stray.part");
        File.WriteAllBytes(stray, MapBodies.MapFileOf(0));
        foreach (var id in new[] { failed, deleted })
        {
            Assert.Throws<InvalidOperationException>(() => store.CompleteHost(id, stray, 0, 10, "", null, 0));
            Assert.False(File.Exists(store.PointsPath(id)));
        }
        Assert.Empty(store.List());
    }
}
