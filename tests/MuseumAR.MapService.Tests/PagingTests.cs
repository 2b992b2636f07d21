using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// The list in pages and the changes after a change number, on both stores: what a device does
/// when it first lists a service (page after page while others host and delete) and from then on
/// (only what changed).
/// </summary>
public sealed partial class PagingTests
{
    [GeneratedRegex("^<(?<url>[^>]+)>; rel=\"next\"$")]
    private static partial Regex NextLink();

    private sealed record Page<T>(T[] Items, string? Next, long Sequence);

    private static async Task<Page<T>> Get<T>(HttpClient client, string url)
    {
        var answer = await client.GetAsync(url);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{url}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        string? next = null;
        if (answer.Headers.TryGetValues("Link", out var links))
        {
            var match = NextLink().Match(Assert.Single(links));
            Assert.True(match.Success, $"{url}: Link is not one next link: {links.Single()}");
            next = match.Groups["url"].Value;
        }
        var sequence = long.Parse(Assert.Single(answer.Headers.GetValues("Map-Sequence")));
        return new Page<T>((await answer.Content.ReadFromJsonAsync<T[]>())!, next, sequence);
    }

    private static async Task<MapJsonView> Host(HttpClient client, string name)
    {
        var created = await client.PostAsync("/v1/maps", MapBodies.Host(name, MapBodies.MapFileOf(21)));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        return (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
    }

    private static async Task<MapJsonView> Rename(HttpClient client, string id, string name)
    {
        var answer = await client.PatchAsJsonAsync($"/v1/maps/{id}", new { name });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<MapJsonView>())!;
    }

    private static async Task Delete(HttpClient client, string id) =>
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{id}")).StatusCode);

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Pages_follow_the_hosting_order_without_skipping_or_repeating_while_maps_are_hosted_and_deleted_between_them(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var first = new List<MapJsonView>();
        for (var i = 0; i < 8; i++) first.Add(await Host(client, $"Room {i}"));

        var one = await Get<MapJsonView>(client, "/v1/maps?limit=3");
        Assert.Equal(first[..3], one.Items);
        Assert.Equal($"/v1/maps?limit=3&after={first[2].Id}", one.Next);
        // Between pages: the map the next page starts after goes, as does one the next page would
        // have held; two maps are hosted.
        await Delete(client, first[2].Id);
        await Delete(client, first[4].Id);
        var late = new[] { await Host(client, "Late 1"), await Host(client, "Late 2") };

        var seen = new List<MapJsonView>(one.Items);
        for (var next = one.Next; next is not null;)
        {
            var page = await Get<MapJsonView>(client, next);
            Assert.InRange(page.Items.Length, 1, 3);
            seen.AddRange(page.Items);
            next = page.Next;
        }
        Assert.Equal([.. first[..3], first[3], .. first[5..], .. late], seen);

        // The last page is whole: with exactly a page of maps left, no link to an empty page.
        var all = await Get<MapJsonView>(client, "/v1/maps?limit=8");
        Assert.Null(all.Next);
        Assert.Equal(8, all.Items.Length);
        // Without paging parameters: every map at once, in the same order, as before pages existed.
        var unpaged = await Get<MapJsonView>(client, "/v1/maps");
        Assert.Equal(all.Items, unpaged.Items);
        Assert.Null(unpaged.Next);
        var defaultPage = await Get<MapJsonView>(client, $"/v1/maps?after={first[0].Id}");
        Assert.Equal(all.Items[1..], defaultPage.Items);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Changes_after_a_listing_name_each_map_hosted_or_deleted_since_once_as_it_now_is(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var empty = await Get<ChangeView>(client, "/v1/maps/changes?since=0");
        Assert.Equal((0, 0L), (empty.Items.Length, empty.Sequence));
        var known = new[] { await Host(client, "Hall north"), await Host(client, "Gallery 2"), await Host(client, "Atrium") };
        var listed = await Get<MapJsonView>(client, "/v1/maps?limit=10");
        Assert.Equal(known, listed.Items);

        var kept = await Host(client, "Crypt");
        var brief = await Host(client, "Brief");
        await Delete(client, known[1].Id);
        await Delete(client, brief.Id);
        var lastly = await Host(client, "Tower");
        var renamed = await Rename(client, known[0].Id, "Hall south");
        var keptRenamed = await Rename(client, kept.Id, "Crypt (east)");

        var changes = await Get<ChangeView>(client, $"/v1/maps/changes?since={listed.Sequence}");
        // In the order they were numbered, which for changes made between two reads need not be the order they were made in.
        Assert.Equal(
            new (string, bool, MapJsonView?)[] { (known[1].Id, true, null), (brief.Id, true, null), (lastly.Id, false, lastly), (known[0].Id, false, renamed), (kept.Id, false, keptRenamed) }.OrderBy(c => c.Item1),
            changes.Items.Select(c => (c.Id, c.Deleted, c.Map)).OrderBy(c => c.Item1));
        Assert.Equal(("Hall south", "Crypt (east)"), (renamed.Name, keptRenamed.Name));
        Assert.True(changes.Items.Select(c => c.Seq).SequenceEqual(changes.Items.Select(c => c.Seq).Order()) && changes.Items[0].Seq > listed.Sequence,
            string.Join(", ", changes.Items.Select(c => c.Seq)));
        Assert.Null(changes.Next);
        Assert.Equal(changes.Items[^1].Seq, changes.Sequence);

        // In pages of one, following the links, the same changes come in the same order.
        var paged = new List<ChangeView>();
        for (var next = $"/v1/maps/changes?since={listed.Sequence}&limit=1"; next is not null;)
        {
            var page = await Get<ChangeView>(client, next);
            paged.AddRange(page.Items);
            next = page.Next;
        }
        Assert.Equal(changes.Items, paged);

        var quiet = await Get<ChangeView>(client, $"/v1/maps/changes?since={changes.Sequence}");
        Assert.Equal((0, changes.Sequence), (quiet.Items.Length, quiet.Sequence));
        // A device that knows a later change than the service has ever made (the service's data was
        // restored or started anew) is told to list again rather than waiting for changes forever.
        await RefusalTests.AssertProblem(await client.GetAsync($"/v1/maps/changes?since={changes.Sequence + 1}"), HttpStatusCode.Gone, "list them again");
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_device_that_pages_through_the_list_and_then_follows_the_changes_ends_with_the_services_maps_while_others_host_and_delete(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(21);
        var hosted = new ConcurrentQueue<string>();
        for (var i = 0; i < 30; i++) hosted.Enqueue((await StoreUnderTest.HostAsync(s.Store, $"Before {i}", file, points: 21)).Id);
        // Eight writers host 25 maps each, delete every third and rename every fourth while the device syncs; on
        // PostgreSQL through a second instance (a SQLite directory takes one service only).
        var other = store == StoreAttribute.Postgres ? s.OpenAnother() : s.Store;
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var i = 0; i < 25; i++)
            {
                hosted.Enqueue((await StoreUnderTest.HostAsync(other, $"Writer {w}.{i}", file, points: 21)).Id);
                if (i % 3 == 2 && hosted.TryDequeue(out var gone)) Assert.True(await other.DeleteAsync(gone, CancellationToken.None));
                if (i % 4 == 3 && hosted.TryPeek(out var oldest)) await other.RenameAsync(oldest, $"Renamed by {w}.{i}", CancellationToken.None);
            }
        })).ToArray();

        // Two devices sync at once, each through an instance of its own (one on SQLite), so two
        // readers number changes while the writers make more.
        var devices = new[] { new Device(s.Store), new Device(other) };
        await Task.WhenAll(devices.Select(d => Task.Run(d.ListAndFollowAsync)));
        await Task.WhenAll(writers);
        foreach (var d in devices) await d.FollowAsync();

        var now = await s.Store.ListAsync(CancellationToken.None);
        Assert.Equal(30 + 8 * (25 - 8), now.Count);
        foreach (var d in devices)
        {
            Assert.Equal(now.Select(m => m.Id).Order(), d.Maps.Keys.Order());
            Assert.All(now, m => Assert.Equal(m, d.Maps[m.Id]));
        }
    }

    /// <summary>What a device knows of a service's maps, kept up to date the way the app does: the list in pages, then the changes.</summary>
    private sealed class Device(IMapStore store)
    {
        private long since;

        public Dictionary<string, MapRecord> Maps { get; } = new();

        public async Task ListAndFollowAsync()
        {
            var page = (await store.ListPageAsync(null, 7, CancellationToken.None))!;
            since = page.Sequence;
            while (true)
            {
                foreach (var m in page.Maps) Maps[m.Id] = m;
                if (!page.More) break;
                page = (await store.ListPageAsync(page.Maps[^1].Id, 7, CancellationToken.None))!;
            }
            await FollowAsync();
        }

        public async Task FollowAsync()
        {
            ChangePage changes;
            do
            {
                changes = await store.ChangesAsync(since, 5, CancellationToken.None);
                foreach (var c in changes.Changes)
                {
                    Assert.True(c.Seq > since, $"change {c.Seq} came after {since}");
                    since = c.Seq;
                    if (c.Map is null) Maps.Remove(c.Id);
                    else Maps[c.Id] = c.Map;
                }
            } while (changes.More);
        }
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_page_after_a_map_no_one_hosted_here_is_null_and_one_after_the_last_map_is_empty(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(21);
        var a = await StoreUnderTest.HostAsync(s.Store, "A", file, points: 21);
        var b = await StoreUnderTest.HostAsync(s.Store, "B", file, points: 21);
        string abandoned;
        await using (var upload = await s.Store.BeginHostAsync("Never finished", CancellationToken.None)) abandoned = upload.Id;

        Assert.Null(await s.Store.ListPageAsync(Guid.NewGuid().ToString("D"), 10, CancellationToken.None));
        Assert.Null(await s.Store.ListPageAsync(abandoned, 10, CancellationToken.None));
        var end = (await s.Store.ListPageAsync(b.Id, 10, CancellationToken.None))!;
        Assert.Equal((0, false, 2L), (end.Maps.Count, end.More, end.Sequence));
        var exact = (await s.Store.ListPageAsync(null, 2, CancellationToken.None))!;
        Assert.Equal([a, b], exact.Maps);
        Assert.False(exact.More);
        var changes = await s.Store.ChangesAsync(0, 1, CancellationToken.None);
        Assert.Equal([new MapChange(1, a.Id, a)], changes.Changes);
        Assert.Equal((true, 2L), (changes.More, changes.Sequence));
    }

    public static TheoryData<string, string> BadParameters() => new()
    {
        { "/v1/maps?limit=0", "limit=0 is not a page size" },
        { "/v1/maps?limit=-5", "limit=-5 is not a page size" },
        { "/v1/maps?limit=1001", "from 1 to 1000" },
        { "/v1/maps?limit=ten", "limit=ten is not a page size" },
        { "/v1/maps?limit=2.5", "limit=2.5" },
        { "/v1/maps?limit=", "limit= is not a page size" },
        { "/v1/maps?limit=99999999999999999999", "is not a page size" },
        { "/v1/maps?limit=2&limit=3", "limit is given 2 times" },
        { "/v1/maps?after=not-a-guid", "after='not-a-guid' is not a map ID" },
        { "/v1/maps?after=3f2504e0-4f89-41d3-9a0c-0305e82c3301", "names no map this service has hosted" },
        { "/v1/maps/changes", "Give since=N" },
        { "/v1/maps/changes?since=-1", "since=-1 is not a change number" },
        { "/v1/maps/changes?since=1e3", "since=1e3 is not a change number" },
        { "/v1/maps/changes?since=0&since=4", "since is given 2 times" },
        { "/v1/maps/changes?since=0&limit=1001", "from 1 to 1000" },
    };

    [Theory, MemberData(nameof(BadParameters))]
    public async Task Paging_parameters_that_make_no_sense_are_a_bad_request_that_says_why(string url, string why)
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        await Host(client, "Hall north");
        await RefusalTests.AssertProblem(await client.GetAsync(url), HttpStatusCode.BadRequest, why);
    }

    [Fact]
    public async Task A_private_service_wants_its_key_for_pages_and_changes_too()
    {
        using var service = new ServiceHost(apiKey: "k3y", isPrivate: true);
        var client = service.CreateClient();
        foreach (var url in new[] { "/v1/maps?limit=5", "/v1/maps/changes?since=0" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync(url)).StatusCode);
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "k3y");
        foreach (var url in new[] { "/v1/maps?limit=5", "/v1/maps/changes?since=0" })
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(url)).StatusCode);
    }
}
