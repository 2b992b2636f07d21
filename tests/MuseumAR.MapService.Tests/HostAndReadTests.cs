using System.Net;
using System.Net.Http.Json;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

public sealed class HostAndReadTests
{
    [Fact]
    public async Task A_hosted_map_is_listed_downloaded_with_its_new_identity_and_deleted_for_good()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var upload = MapBodies.MapFileOf(500, name: "whatever the device called it");

        // host
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", upload, MapBodies.Png));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        Assert.True(MapIds.IsValid(map.Id), map.Id);
        Assert.Equal($"/v1/maps/{map.Id}", created.Headers.Location!.OriginalString);
        Assert.Equal(("Hall north", 500, MapFile.Version, true), (map.Name, map.Points, map.Version, map.Preview));

        // list and metadata
        var list = (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!;
        Assert.Equal(map, Assert.Single(list));
        Assert.Equal(map, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"));
        Assert.Equal(map, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id.ToUpperInvariant()}"));

        // download: the service's identifier and the given name in the header, the very points sent
        var points = await client.GetAsync($"/v1/maps/{map.Id}/points");
        Assert.Equal(HttpStatusCode.OK, points.StatusCode);
        Assert.NotNull(points.Headers.ETag);
        Assert.Equal("bytes", Assert.Single(points.Headers.AcceptRanges));
        var bytes = await points.Content.ReadAsByteArrayAsync();
        Assert.Equal(map.Size, bytes.Length);
        var content = MapFile.Decode(bytes);
        Assert.Equal((map.Id, "Hall north"), (content.Header.Id, content.Header.Name));
        Assert.Equal(MapFile.Decode(upload).Points, content.Points);
        Assert.Equal(MapBodies.Png, await client.GetByteArrayAsync($"/v1/maps/{map.Id}/preview"));

        // delete, then every read and a second delete find nothing
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        foreach (var path in new[] { "", "/points", "/preview" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{map.Id}{path}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Empty(service.MapFiles());
    }

    [Fact]
    public async Task A_map_without_a_preview_says_so_and_its_preview_is_not_found()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("No picture", MapBodies.MapFileOf(21)));
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        Assert.False(map.Preview);
        var preview = await client.GetAsync($"/v1/maps/{map.Id}/preview");
        Assert.Equal(HttpStatusCode.NotFound, preview.StatusCode);
        Assert.Equal("application/problem+json", preview.Content.Headers.ContentType!.MediaType);
        Assert.Contains("has no preview", (await preview.Content.ReadFromJsonAsync<ProblemView>())!.Title);
    }

    [Fact]
    public async Task A_map_of_no_points_is_a_well_formed_map()
    {
        using var service = new ServiceHost();
        var created = await service.CreateClient().PostAsync("/v1/maps", MapBodies.Host("Empty", MapBodies.MapFileOf(0)));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        Assert.Equal(0, (await created.Content.ReadFromJsonAsync<MapJsonView>())!.Points);
    }

    [Fact]
    public async Task The_list_keeps_hosting_order_and_health_answers()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var ids = new List<string>();
        foreach (var name in new[] { "Hall north", "Hall north", "Gallery 2" })
        {
            var r = await client.PostAsync("/v1/maps", MapBodies.Host(name, MapBodies.MapFileOf(30)));
            ids.Add((await r.Content.ReadFromJsonAsync<MapJsonView>())!.Id);
        }
        var list = (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!;
        Assert.Equal(new[] { "Hall north", "Hall north", "Gallery 2" }, list.Select(m => m.Name));
        Assert.Equal(3, list.Select(m => m.Id).Distinct().Count());
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task A_download_resumes_from_where_it_broke_off_and_a_changed_tag_restarts_it()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Big", MapBodies.MapFileOf(20_000)));
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        var whole = await client.GetAsync($"/v1/maps/{map.Id}/points");
        var full = await whole.Content.ReadAsByteArrayAsync();
        var tag = whole.Headers.ETag!;

        foreach (var cut in new[] { 1, 37, full.Length / 2, full.Length - 1 })
        {
            var resume = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
            resume.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(cut, null);
            resume.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(tag);
            var rest = await client.SendAsync(resume);
            Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
            Assert.Equal(cut, rest.Content.Headers.ContentRange!.From);
            Assert.Equal(full, full[..cut].Concat(await rest.Content.ReadAsByteArrayAsync()).ToArray());
        }

        // A tag that is not the file's means the part already held is of another file: the whole file comes back.
        var stale = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
        stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        stale.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue("\"0123456789abcdef\"");
        var again = await client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(full, await again.Content.ReadAsByteArrayAsync());

        var beyond = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
        beyond.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(full.Length + 10, null);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await client.SendAsync(beyond)).StatusCode);
    }

    [Theory]
    [InlineData("items=0-10", 200, null)]
    [InlineData("pages=1-", 200, null)]
    [InlineData("bytes=0-9", 206, 10)]
    [InlineData("Bytes=5-9", 206, 5)]
    public async Task Only_byte_ranges_are_served_and_a_range_of_another_unit_gets_the_whole_file(string range, int status, int? length)
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(500), MapBodies.Png));
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        foreach (var (file, size) in new[] { ("points", map.Size), ("preview", MapBodies.Png.Length) })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/{file}");
            request.Headers.TryAddWithoutValidation("Range", range);
            var answer = await client.SendAsync(request);
            Assert.Equal((HttpStatusCode)status, answer.StatusCode);
            Assert.Equal(length ?? size, (await answer.Content.ReadAsByteArrayAsync()).Length);
        }
    }
}
