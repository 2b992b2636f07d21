using System.Net;
using System.Net.Http.Json;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

public sealed class RestartTests
{
    [Fact]
    public async Task A_service_killed_during_an_upload_lists_no_half_map_after_its_restart_and_takes_the_upload_again()
    {
        using var data = new TempFolder();
        var upload = MapBodies.MapFileOf(200_000);
        string keptId;
        using (var first = ServerProcess.Start(data.Path))
        using (var client = new HttpClient { BaseAddress = first.Address })
        {
            var kept = await client.PostAsync("/v1/maps", MapBodies.Host("Kept", MapBodies.MapFileOf(50)));
            keptId = (await kept.Content.ReadFromJsonAsync<MapJsonView>())!.Id;

            // Half the map goes out, then the body stalls; the service is killed while it waits for the rest.
            var stall = new StallingBody(upload, upload.Length / 2);
            var posting = client.PostAsync("/v1/maps", MapBodies.Host("Half", new StreamContent(stall)));
            await stall.Stalled.WaitAsync(TimeSpan.FromSeconds(30));
            await WaitUntil(() => Directory.EnumerateFiles(Path.Combine(data.Path, "incoming")).Any(f => new FileInfo(f).Length > 0));
            first.Kill();
            stall.Release();
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => posting);
        }

        using var second = ServerProcess.Start(data.Path);
        using var again = new HttpClient { BaseAddress = second.Address };
        var list = (await again.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!;
        Assert.Equal(new[] { ("Kept", keptId) }, list.Select(m => (m.Name, m.Id)));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data.Path, "incoming")));
        Assert.Equal(new[] { keptId + ".map" }, Directory.EnumerateFiles(Path.Combine(data.Path, "maps")).Select(Path.GetFileName));

        var retried = await again.PostAsync("/v1/maps", MapBodies.Host("Half", upload));
        Assert.Equal(HttpStatusCode.Created, retried.StatusCode);
        var map = (await retried.Content.ReadFromJsonAsync<MapJsonView>())!;
        Assert.Equal(MapFile.Decode(upload).Points, MapFile.Decode(await again.GetByteArrayAsync($"/v1/maps/{map.Id}/points")).Points);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++) await Task.Delay(100);
        Assert.True(condition(), "the service never started writing the upload");
    }
}
