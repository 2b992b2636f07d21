using Microsoft.Kiota.Abstractions;
using Microsoft.Kiota.Abstractions.Authentication;
using Microsoft.Kiota.Http.HttpClientLibrary;
using Microsoft.Kiota.Http.HttpClientLibrary.Middleware.Options;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Tests.OpenApi.Client;
using MuseumAR.MapService.Tests.OpenApi.Client.Models;

namespace MuseumAR.MapService.Tests.OpenApi;

/// <summary>
/// A client generated from the service's own document (OpenApi/Client, by tools/openapi/generate-client.sh)
/// plays every kind of call against a real service process: what the document says is what the service does.
/// </summary>
public sealed class GeneratedClientTests
{
    private const string Key = "generated client key";

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task The_generated_client_hosts_lists_downloads_ranges_writes_layouts_renames_and_deletes_and_teaches_recognises_and_forgets_targets(string store)
    {
        using var data = new TempFolder();
        using var database = store == StoreAttribute.Postgres ? PostgresCluster.Shared.CreateDatabase() : null;
        using var server = database is null
            ? ServerProcess.Start(data.Path, "--api-key", Key)
            : ServerProcess.Start(null, "--database", database.Url, "--api-key", Key);
        // The key as the bearer scheme asks; on the HttpClient, since Kiota's own key provider sends keys over https only.
        using var http = KiotaClientFactory.Create(); // with Kiota's middleware, which can hand back response headers
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Key);
        var client = Client(server, http);

        // host
        var upload = MapBodies.MapFileOf(40_000, name: "");
        var form = new MultipartBody();
        form.AddOrReplacePart("name", "text/plain", "Hall north");
        form.AddOrReplacePart("points", "application/octet-stream", new MemoryStream(upload), "hall.map");
        form.AddOrReplacePart("preview", "image/png", new MemoryStream(MapBodies.Png), "hall.png");
        var map = await client.V1.Maps.PostAsync(form);
        Assert.NotNull(map);
        Assert.Equal(("Hall north", 40_000L, true, false), (map!.Name, map.Points, map.Preview, map.Features));
        var id = map.Id!.Value;

        // list and one map
        Assert.Equal(map.Id, Assert.Single((await client.V1.Maps.GetAsync())!).Id);
        Assert.Equal(map.Size, (await client.V1.Maps[id].GetAsync())!.Size);

        // download, then the rest of it from a byte on, as a resumed download asks
        var whole = await Bytes(await client.V1.Maps[id].Points.GetAsync());
        Assert.Equal(map.Size, whole.Length);
        Assert.Equal(MapFile.Decode(upload).Points, MapFile.Decode(whole).Points);
        var tag = new HeadersInspectionHandlerOption { InspectResponseHeaders = true };
        await client.V1.Maps[id].Points.GetAsync(c => c.Options.Add(tag));
        var etag = tag.ResponseHeaders["ETag"].Single();
        var rest = await Bytes(await client.V1.Maps[id].Points.GetAsync(c =>
        {
            c.Headers.Add("Range", "bytes=100000-");
            c.Headers.Add("If-Range", etag);
        }));
        Assert.Equal(whole[100_000..], rest);
        Assert.Equal(MapBodies.Png, await Bytes(await client.V1.Maps[id].Preview.GetAsync()));

        // layout: read its version, write naming it, and a second write naming the same version is refused
        var seen = new HeadersInspectionHandlerOption { InspectResponseHeaders = true };
        Assert.Empty((await client.V1.Maps[id].Layout.GetAsync(c => c.Options.Add(seen)))!);
        var version = seen.ResponseHeaders["ETag"].Single();
        var vase = new List<Prop> { new() { Name = "Vase", Position = [1, 0, 2], Rotation = [0, 0, 0, 1], Scale = [1, 1, 1] } };
        Assert.Equal(2, (await client.V1.Maps[id].Layout.PutAsync(vase, c => c.Headers.Add("If-Match", version)))!.Version);
        var stale = await Assert.ThrowsAsync<Problem>(() => client.V1.Maps[id].Layout.PutAsync(vase, c => c.Headers.Add("If-Match", version)));
        Assert.Equal(412, stale.ResponseStatusCode);
        Assert.Contains("changed meanwhile", stale.Title);
        Assert.Equal("Vase", Assert.Single((await client.V1.Maps[id].Layout.GetAsync())!).Name);

        // rename
        Assert.Equal("Hall south", (await client.V1.Maps[id].PatchAsync(new Rename { Name = "Hall south" }))!.Name);
        Assert.Equal("Hall south", MapFile.Decode(await Bytes(await client.V1.Maps[id].Points.GetAsync())).Header.Name);

        // delete; then the map is gone, said as a problem
        await client.V1.Maps[id].DeleteAsync();
        var gone = await Assert.ThrowsAsync<Problem>(() => client.V1.Maps[id].GetAsync());
        Assert.Equal(404, gone.ResponseStatusCode);
        Assert.Empty((await client.V1.Maps.GetAsync())!);

        // a target: taught, listed, read, its picture, recognised in a frame, then forgotten
        var teach = new MultipartBody();
        teach.AddOrReplacePart("name", "text/plain", "The sunset");
        teach.AddOrReplacePart("picture", "image/png", new MemoryStream(Targets.TargetBodies.Png(60)), "sunset.png");
        teach.AddOrReplacePart("width", "text/plain", "1.2");
        teach.AddOrReplacePart("metadata", "text/plain", """{"artist":"A. Painter"}""");
        var target = await client.V1.Targets.PostAsync(teach);
        Assert.Equal(("The sunset", 1.2, "A. Painter"), (target!.Name, target.Width, target.Metadata!.AdditionalData["artist"].ToString()));
        var targetId = target.Id!.Value;
        Assert.Equal(targetId, Assert.Single((await client.V1.Targets.GetAsync())!).Id);
        Assert.Equal(target.Features, (await client.V1.Targets[targetId].GetAsync())!.Features);
        Assert.Equal(Targets.TargetBodies.Png(60), await Bytes(await client.V1.Targets[targetId].Picture.GetAsync()));
        var recognised = await client.V1.Recognize.PostAsync(new MemoryStream(Targets.TargetBodies.Frame(60, distance: 2)), "image/png");
        Assert.Equal((targetId, 4, 9), (recognised!.Target!.Id!.Value, recognised.Corners!.Count, recognised.Homography!.Count));
        Assert.True(recognised.Inliers >= 20, $"{recognised.Inliers} inliers");
        var nothing = await Assert.ThrowsAsync<Problem>(() => client.V1.Recognize.PostAsync(new MemoryStream(Targets.TargetBodies.BlankWall()), "image/png"));
        Assert.Equal((404, "Nothing recognised"), (nothing.ResponseStatusCode, nothing.Title));
        await client.V1.Targets[targetId].DeleteAsync();
        Assert.Equal(404, (await Assert.ThrowsAsync<Problem>(() => client.V1.Targets[targetId].GetAsync())).ResponseStatusCode);

        // health, and a call with a wrong key
        Assert.Equal("ok", (await client.Healthz.Ready.GetAsync())!.Status);
        using var wrong = KiotaClientFactory.Create();
        wrong.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "wrong");
        var stranger = Client(server, wrong);
        Assert.Equal(403, (await Assert.ThrowsAsync<Problem>(() => stranger.V1.Maps[Guid.NewGuid()].DeleteAsync())).ResponseStatusCode);
        Assert.Equal(403, (await Assert.ThrowsAsync<Problem>(() => stranger.V1.Targets[Guid.NewGuid()].DeleteAsync())).ResponseStatusCode);
    }

    private static MapServiceClient Client(ServerProcess server, HttpClient http) =>
        new(new HttpClientRequestAdapter(new AnonymousAuthenticationProvider(), httpClient: http) { BaseUrl = server.Address.ToString().TrimEnd('/') });

    private static async Task<byte[]> Bytes(Stream? stream)
    {
        Assert.NotNull(stream);
        using var copy = new MemoryStream();
        await stream!.CopyToAsync(copy);
        return copy.ToArray();
    }
}
