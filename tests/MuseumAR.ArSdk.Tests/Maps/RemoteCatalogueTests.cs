using System.Net.Http.Json;
using MuseumAR.ArSdk.Maps;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>What a run knows of the HTTP service's maps: listed page by page once, then kept up to date from the changes alone.</summary>
public sealed class RemoteCatalogueTests
{
    private static readonly byte[] Map = MapServiceClientTests.MapOf(30);

    [Fact]
    public async Task The_first_refresh_follows_every_page_and_later_ones_apply_only_the_changes()
    {
        using var service = new LoopbackMapService();
        using var proxy = new CountingProxy(service.Address);
        using var client = new MapServiceClient(proxy.Address, null) { PageSize = 2 };
        using var writer = new MapServiceClient(service.Address, null);
        using var http = new HttpClient { BaseAddress = service.Address };
        var ids = new[] { "A", "B", "C", "D", "E" }.Select(n => writer.Host(n, Map, null, CancellationToken.None)).ToArray();
        var catalogue = new RemoteCatalogue();

        var first = catalogue.Refresh(client, CancellationToken.None);
        Assert.Equal(["A", "B", "C", "D", "E"], first.Select(m => m.Name));
        Assert.Equal(ids, first.Select(m => m.ID));
        Assert.Equal(3, proxy.Gets("/v1/maps")); // five maps, two a page

        // Renamed, deleted, hosted, and one hosted and deleted in between: it never shows.
        (await http.PatchAsJsonAsync($"v1/maps/{ids[1]}", new { name = "B renamed" })).EnsureSuccessStatusCode();
        writer.Delete(ids[2], CancellationToken.None);
        var f = writer.Host("F", Map, null, CancellationToken.None);
        writer.Delete(writer.Host("Gone", Map, null, CancellationToken.None), CancellationToken.None);

        var second = catalogue.Refresh(client, CancellationToken.None);
        Assert.Equal(["A", "B renamed", "D", "E", "F"], second.Select(m => m.Name));
        Assert.Equal(f, second[^1].ID);
        Assert.Equal(3, proxy.Gets("/v1/maps")); // not listed again
        Assert.Equal(3, proxy.Gets("/v1/maps/changes")); // one after the listing, then four changes two a page

        // Nothing changed: one call, the same maps.
        Assert.Equal(second, catalogue.Refresh(client, CancellationToken.None));
        Assert.Equal(4, proxy.Gets("/v1/maps/changes"));
    }

    [Fact]
    public void A_service_started_anew_behind_the_same_address_is_listed_again_from_the_first_page()
    {
        var address = LoopbackMapService.Dead();
        var catalogue = new RemoteCatalogue();
        IReadOnlyList<MapInfo> listed;
        using (var old = new LoopbackMapService("--urls", address.ToString()))
        using (var client = new MapServiceClient(old.Address, null))
        {
            for (var i = 0; i < 4; i++) client.Host("Old " + i, Map, null, CancellationToken.None);
            Assert.Equal(4, catalogue.Refresh(client, CancellationToken.None).Count);
        }
        // The new service's change sequence is behind the one the catalogue knows: it answers 410.
        using (var fresh = new LoopbackMapService("--urls", address.ToString()))
        using (var client = new MapServiceClient(fresh.Address, null))
        {
            var id = client.Host("New", Map, null, CancellationToken.None);
            listed = catalogue.Refresh(client, CancellationToken.None);
            Assert.Equal([id], listed.Select(m => m.ID));
        }
    }
}
