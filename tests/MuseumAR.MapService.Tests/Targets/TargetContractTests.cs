using System.Net;
using System.Net.Http.Json;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>What the service does with image targets, on SQLite and PostgreSQL alike: taught, listed, recognised in camera frames and forgotten.</summary>
public sealed class TargetContractTests
{
    private static async Task<TargetView> Add(HttpClient client, string name, int seed, string? width = "1.2", string? metadata = null)
    {
        var created = await client.PostAsync("/v1/targets", TargetBodies.Add(name, TargetBodies.Png(seed), width, metadata));
        var text = await created.Content.ReadAsStringAsync();
        Assert.True(created.StatusCode == HttpStatusCode.Created, text);
        var target = (await created.Content.ReadFromJsonAsync<TargetView>())!;
        Assert.Equal($"/v1/targets/{target.Id}", created.Headers.Location!.OriginalString);
        return target;
    }

    private static async Task<RecognitionView?> Recognize(HttpClient client, byte[] frame)
    {
        var answer = await client.PostAsync("/v1/recognize", TargetBodies.Recognize(frame));
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            await RefusalTests.AssertProblem(answer, HttpStatusCode.NotFound, "Nothing recognised");
            return null;
        }
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return await answer.Content.ReadFromJsonAsync<RecognitionView>();
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_target_is_taught_listed_read_recognised_in_a_frame_and_forgotten_for_good(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var sunset = await Add(client, "The sunset", 1, "1.2", """{"artist":"A. Painter","year":1889,"room":"North"}""");
        var harbour = await Add(client, "Harbour", 2, null);
        var portrait = await Add(client, "Portrait", 3, "0.8");

        // What was taught is kept as it was sent.
        Assert.Equal(("The sunset", 1.2, 0.8006), (sunset.Name, sunset.Width, Math.Round(sunset.Height!.Value, 4)));
        Assert.Equal("""{"artist":"A. Painter","year":1889,"room":"North"}""", sunset.Metadata!.Value.GetRawText());
        Assert.Equal(("image/png", TargetBodies.PictureWidth, TargetBodies.PictureHeight), (sunset.PictureType, sunset.PictureWidth, sunset.PictureHeight));
        Assert.True(sunset.Features >= 100, $"a textured painting gives many corners, got {sunset.Features}");
        Assert.Equal((null, null, null), (harbour.Metadata, harbour.Width, harbour.Height));
        Assert.Equal(new[] { "The sunset", "Harbour", "Portrait" }, (await client.GetFromJsonAsync<TargetView[]>("/v1/targets"))!.Select(t => t.Name));
        Assert.Equal(harbour, await client.GetFromJsonAsync<TargetView>($"/v1/targets/{harbour.Id}"));
        var picture = await client.GetAsync($"/v1/targets/{portrait.Id}/picture");
        Assert.Equal(("image/png", $"\"{portrait.Id}\""), (picture.Content.Headers.ContentType!.MediaType, picture.Headers.ETag!.Tag));
        Assert.Equal(TargetBodies.Png(3), await picture.Content.ReadAsByteArrayAsync());

        // A frame of the harbour from 2 m is the harbour, its corners where the camera sees them.
        var seen = await Recognize(client, TargetBodies.Frame(2, distance: 2));
        Assert.NotNull(seen);
        Assert.Equal((harbour.Id, "Harbour"), (seen!.Target.Id, seen.Target.Name));
        Assert.True(seen.Inliers >= 20 && seen.Inliers <= seen.Matches, $"{seen.Inliers} of {seen.Matches} matches agree");
        // 1.2 m at 2 m is 332.6 pixels wide, centred in the 480 × 640 frame.
        var expected = new[] { (73.7, 208.9), (406.3, 208.9), (406.3, 431.1), (73.7, 431.1) };
        for (var i = 0; i < 4; i++)
            Assert.True(Math.Abs(seen.Corners[i].X - expected[i].Item1) < 4 && Math.Abs(seen.Corners[i].Y - expected[i].Item2) < 4, $"corner {i} at {seen.Corners[i]}, expected near {expected[i]}");
        Assert.Equal(9, seen.Homography.Length);
        Assert.Equal("A. Painter", (await Recognize(client, TargetBodies.Frame(1, distance: 2.5)))!.Target.Metadata!.Value.GetProperty("artist").GetString());
        Assert.Null(await Recognize(client, TargetBodies.BlankWall()));
        Assert.Null(await Recognize(client, TargetBodies.Frame(9)));  // a painting nobody taught

        // Forgotten: neither served nor recognised, and its identifier stays used.
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/targets/{harbour.Id}")).StatusCode);
        Assert.Null(await Recognize(client, TargetBodies.Frame(2, distance: 2)));
        foreach (var path in new[] { "", "/picture" })
            await RefusalTests.AssertProblem(await client.GetAsync($"/v1/targets/{harbour.Id}{path}"), HttpStatusCode.NotFound, $"There is no target {harbour.Id}");
        await RefusalTests.AssertProblem(await client.DeleteAsync($"/v1/targets/{harbour.Id}"), HttpStatusCode.NotFound, "There is no target");
        Assert.Equal(new[] { sunset.Id, portrait.Id }, (await client.GetFromJsonAsync<TargetView[]>("/v1/targets"))!.Select(t => t.Id));
        Assert.Equal("Portrait", (await Recognize(client, TargetBodies.Frame(3, distance: 1.8)))!.Target.Name);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Targets_come_a_page_at_a_time_in_the_order_they_were_taught_and_a_deleted_one_still_marks_its_place(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var taught = new List<TargetView>();
        for (var i = 0; i < 5; i++) taught.Add(await Add(client, $"Painting {i}", 10 + i));

        var first = await client.GetAsync("/v1/targets?limit=2");
        Assert.Equal(new[] { taught[0].Id, taught[1].Id }, (await first.Content.ReadFromJsonAsync<TargetView[]>())!.Select(t => t.Id));
        Assert.Equal($"</v1/targets?limit=2&after={taught[1].Id}>; rel=\"next\"", first.Headers.GetValues("Link").Single());
        // The page's last target goes before the next page is read: the next page starts after it all the same.
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/targets/{taught[1].Id}")).StatusCode);
        var second = await client.GetAsync($"/v1/targets?limit=2&after={taught[1].Id}");
        Assert.Equal(new[] { taught[2].Id, taught[3].Id }, (await second.Content.ReadFromJsonAsync<TargetView[]>())!.Select(t => t.Id));
        var last = await client.GetAsync($"/v1/targets?limit=2&after={taught[3].Id.ToUpperInvariant()}");
        Assert.Equal(new[] { taught[4].Id }, (await last.Content.ReadFromJsonAsync<TargetView[]>())!.Select(t => t.Id));
        Assert.False(last.Headers.Contains("Link"));
        await RefusalTests.AssertProblem(await client.GetAsync($"/v1/targets?after={Guid.NewGuid()}"), HttpStatusCode.BadRequest, "names no target");
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task A_target_taught_on_one_instance_is_recognised_by_another_of_the_same_database_until_it_is_deleted_on_either(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        using var a = new ServiceHost(databaseUrl: database.Url);
        using var b = new ServiceHost(databaseUrl: database.Url);
        var (one, other) = (a.CreateClient(), b.CreateClient());
        Assert.Null(await Recognize(other, TargetBodies.Frame(4)));   // b has read the (empty) targets once
        var target = await Add(one, "Crypt door", 4);
        Assert.Equal(target.Id, (await Recognize(other, TargetBodies.Frame(4)))!.Target.Id);
        Assert.Equal(HttpStatusCode.NoContent, (await other.DeleteAsync($"/v1/targets/{target.Id}")).StatusCode);
        Assert.Null(await Recognize(one, TargetBodies.Frame(4)));
        _ = store; // the row that runs this names its store: PostgreSQL only
    }
}
