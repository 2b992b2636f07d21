using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// A rename is what the app's notice promises: the service's lists show the new name at once, the
/// map's points stay as they were, and its file is served under the new name with a new tag, so
/// only a device that downloads the map again gets the new name.
/// </summary>
public sealed class RenameTests
{
    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_renamed_map_is_listed_and_downloaded_under_its_new_name_with_the_same_points(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var upload = MapBodies.MapFileOf(3_000);
        var map = (await (await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", upload, MapBodies.Png))).Content.ReadFromJsonAsync<MapJsonView>())!;
        var before = await client.GetAsync($"/v1/maps/{map.Id}/points");
        var beforeBytes = await before.Content.ReadAsByteArrayAsync();
        var beforeTag = before.Headers.ETag!;

        var renamed = await Rename(client, map.Id, "Sculpture hall — west wing");
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        var shown = (await renamed.Content.ReadFromJsonAsync<MapJsonView>())!;
        Assert.Equal(map with { Name = "Sculpture hall — west wing", Size = shown.Size, Sha256 = shown.Sha256 }, shown);
        Assert.Equal(shown, Assert.Single((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!));
        Assert.Equal(shown, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"));

        var after = await client.GetAsync($"/v1/maps/{map.Id}/points");
        var afterBytes = await after.Content.ReadAsByteArrayAsync();
        Assert.NotEqual(beforeTag, after.Headers.ETag);
        Assert.Equal(shown.Size, afterBytes.Length);
        // The checksum is of the file as it is served now, under its new name.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(afterBytes)), shown.Sha256);
        Assert.Equal($"\"{shown.Sha256}\"", after.Headers.ETag!.Tag);
        var kept = MapFile.Decode(beforeBytes);
        var served = MapFile.Decode(afterBytes);
        Assert.Equal((map.Id, "Sculpture hall — west wing"), (served.Header.Id, served.Header.Name));
        Assert.Equal((kept.Header.Position, kept.Header.Rotation), (served.Header.Position, served.Header.Rotation));
        Assert.Equal(MapFile.Decode(upload).Points, served.Points);
        Assert.Equal(MapBodies.Png, await client.GetByteArrayAsync($"/v1/maps/{map.Id}/preview"));

        // A download broken off before the rename resumes as a whole new file; one after it as a range.
        Assert.Equal(HttpStatusCode.OK, (await Resume(client, map.Id, 1000, beforeTag)).StatusCode);
        var part = await Resume(client, map.Id, 1000, after.Headers.ETag!);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(afterBytes[1000..], await part.Content.ReadAsByteArrayAsync());
        var inHeader = await Resume(client, map.Id, 10, after.Headers.ETag!);
        Assert.Equal(afterBytes[10..], await inHeader.Content.ReadAsByteArrayAsync());

        // Back to the name it was hosted under: the very file, and the very tag, it had before.
        Assert.Equal(HttpStatusCode.OK, (await Rename(client, map.Id, "Hall north")).StatusCode);
        var back = await client.GetAsync($"/v1/maps/{map.Id}/points");
        Assert.Equal(beforeTag, back.Headers.ETag);
        Assert.Equal(beforeBytes, await back.Content.ReadAsByteArrayAsync());
        Assert.Equal(map, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"));
    }

    public static TheoryData<string, string, string?, HttpStatusCode, string> Refusals() => new()
    {
        { "not-a-guid", "application/json", """{"name":"x"}""", HttpStatusCode.BadRequest, "is not a map ID" },
        { "{missing}", "application/json", """{"name":"x"}""", HttpStatusCode.NotFound, "There is no map" },
        { "{map}", "text/plain", "x", HttpStatusCode.UnsupportedMediaType, "JSON body" },
        { "{map}", "application/json", "{", HttpStatusCode.UnprocessableEntity, "not JSON" },
        { "{map}", "application/json", """{"title":"x"}""", HttpStatusCode.UnprocessableEntity, "names no new name" },
        { "{map}", "application/json", """{"name":""}""", HttpStatusCode.UnprocessableEntity, "empty" },
        { "{map}", "application/json", """{"name":"Hall\nnorth"}""", HttpStatusCode.UnprocessableEntity, "control character" },
        { "{map}", "application/json", $$"""{"name":"{{new string('x', 20_000)}}"}""", HttpStatusCode.RequestEntityTooLarge, "at most" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_rename_that_cannot_be_done_is_refused_and_changes_nothing(string target, string type, string? body, HttpStatusCode status, string says)
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var map = (await (await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(30)))).Content.ReadFromJsonAsync<MapJsonView>())!;
        var id = target.Replace("{map}", map.Id).Replace("{missing}", Guid.NewGuid().ToString());
        var request = new HttpRequestMessage(HttpMethod.Patch, $"/v1/maps/{id}") { Content = new StringContent(body ?? "", Encoding.UTF8) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
        await RefusalTests.AssertProblem(await client.SendAsync(request), status, says);
        Assert.Equal(map, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"));
    }

    [Fact]
    public async Task A_rename_needs_the_key_like_any_write()
    {
        using var service = new ServiceHost(apiKey: "k");
        var client = service.CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "k");
        var map = (await (await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(30)))).Content.ReadFromJsonAsync<MapJsonView>())!;
        using var stranger = service.CreateClient();
        await RefusalTests.AssertProblem(await Rename(stranger, map.Id, "Mine now"), HttpStatusCode.Unauthorized, "needs the service's key");
        Assert.Equal("Hall north", (await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"))!.Name);
    }

    internal static Task<HttpResponseMessage> Rename(HttpClient client, string id, string name) =>
        client.PatchAsJsonAsync($"/v1/maps/{id}", new { name });

    private static Task<HttpResponseMessage> Resume(HttpClient client, string id, long from, EntityTagHeaderValue tag)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{id}/points");
        request.Headers.Range = new RangeHeaderValue(from, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(tag);
        return client.SendAsync(request);
    }
}
