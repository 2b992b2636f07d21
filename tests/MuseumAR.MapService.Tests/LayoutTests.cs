using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;

namespace MuseumAR.MapService.Tests;

public sealed class LayoutTests
{
    private const string Vase = """[{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""";
    private const string Bench = """[{"Name":"Bench","Position":[0,0,0],"Rotation":[0,0.7071068,0,0.7071068],"Scale":[2,2,2]}]""";

    private static async Task<(HttpClient Client, string Id)> HostedMap(ServiceHost service)
    {
        var client = service.CreateClient();
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(30)));
        return (client, (await created.Content.ReadFromJsonAsync<MapJsonView>())!.Id);
    }

    private static HttpRequestMessage Put(string id, string body, string? ifMatch)
    {
        var r = new HttpRequestMessage(HttpMethod.Put, $"/v1/maps/{id}/layout") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ifMatch is not null) r.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        return r;
    }

    [Fact]
    public async Task A_new_map_has_an_empty_layout_at_version_1_and_each_accepted_put_moves_it_on()
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        var first = await client.GetAsync($"/v1/maps/{id}/layout");
        Assert.Equal("\"1\"", first.Headers.ETag!.Tag);
        Assert.Equal("[]", await first.Content.ReadAsStringAsync());

        var put = await client.SendAsync(Put(id, Vase, "\"1\""));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal("\"2\"", put.Headers.ETag!.Tag);
        var second = await client.GetAsync($"/v1/maps/{id}/layout");
        Assert.Equal(("\"2\"", Vase), (second.Headers.ETag!.Tag, await second.Content.ReadAsStringAsync()));
    }

    public static TheoryData<string, string?, HttpStatusCode, string> Conflicts() => new()
    {
        { "a stale version", "\"1\"", HttpStatusCode.PreconditionFailed, "changed meanwhile: it is at version 2, not 1" },
        { "a version not yet reached", "\"7\"", HttpStatusCode.PreconditionFailed, "it is at version 2, not 7" },
        { "no If-Match", null, (HttpStatusCode)428, "Send If-Match" },
        { "If-Match: *", "*", (HttpStatusCode)428, "Send If-Match" },
        { "a tag that is no version", "W/\"2\"", HttpStatusCode.PreconditionFailed, "names no version" },
    };

    [Theory, MemberData(nameof(Conflicts))]
    public async Task A_put_that_does_not_name_the_current_version_is_refused_and_changes_nothing(string what, string? ifMatch, HttpStatusCode status, string why)
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Put(id, Vase, "\"1\""))).StatusCode);

        var refused = await client.SendAsync(Put(id, Bench, ifMatch));
        await RefusalTests.AssertProblem(refused, status, why);
        if (status == HttpStatusCode.PreconditionFailed && what != "a tag that is no version") Assert.Equal("\"2\"", refused.Headers.ETag!.Tag);
        Assert.Equal(Vase, await client.GetStringAsync($"/v1/maps/{id}/layout"));
    }

    [Fact]
    public async Task The_layout_of_a_deleted_or_unknown_map_is_not_found()
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{id}")).StatusCode);
        foreach (var map in new[] { id, Guid.NewGuid().ToString() })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{map}/layout")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(Put(map, Vase, "\"1\""))).StatusCode);
        }
    }

    public static TheoryData<string, string> BadLayouts() => new()
    {
        { "{}", "must be a JSON array" },
        { "[1]", "Prop 0 is not an object" },
        { """[{"Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""", "Prop 0 has no Name" },
        { """[{"Name":"Vase","Position":[0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""", "Position must be 3 finite numbers" },
        { """[{"Name":"Vase","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,"x",1]}]""", "Scale must be 3 finite numbers" },
        { "[", "not JSON" },
        { """[{"Name":"\ud800","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""", "Prop 0: Name holds half of a UTF-16 surrogate pair" },
        { """[{"Name":"Vase","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]},{"Name":"Va\udc00se","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""", "Prop 1: Name holds half" },
        { """[{"Name":"\ud800","Position":[0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""", "Prop 0: Name holds half" },
        { """[{"Name":"Vase","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1],"\udbff":1}]""", "Prop 0: a member's name holds half" },
    };

    [Fact]
    public async Task A_layout_with_a_whole_surrogate_pair_is_kept_as_sent()
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        var layout = """[{"Name":"Vase \ud83c\udffa","Position":[0,0,0],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""";
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Put(id, layout, "\"1\""))).StatusCode);
        Assert.Equal(layout, await client.GetStringAsync($"/v1/maps/{id}/layout"));
    }

    [Theory, MemberData(nameof(BadLayouts))]
    public async Task A_layout_that_is_not_a_list_of_props_is_unprocessable(string body, string why)
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        await RefusalTests.AssertProblem(await client.SendAsync(Put(id, body, "\"1\"")), HttpStatusCode.UnprocessableEntity, why);
        Assert.Equal("[]", await client.GetStringAsync($"/v1/maps/{id}/layout"));
    }

    [Fact]
    public async Task Of_many_writers_naming_the_same_version_exactly_one_wins()
    {
        using var service = new ServiceHost();
        var (client, id) = await HostedMap(service);
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => client.SendAsync(Put(id, Vase.Replace("[1,0,2]", $"[{i},0,2]"), "\"1\""))));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(15, answers.Count(a => a.StatusCode == HttpStatusCode.PreconditionFailed));
        var layout = await client.GetAsync($"/v1/maps/{id}/layout");
        Assert.Equal("\"2\"", layout.Headers.ETag!.Tag);
    }

    [Fact]
    public async Task Writing_a_layout_needs_the_key_when_the_service_has_one()
    {
        using var service = new ServiceHost(apiKey: "k");
        var client = service.CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "k");
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("x", MapBodies.MapFileOf(30)));
        var id = (await created.Content.ReadFromJsonAsync<MapJsonView>())!.Id;
        var anonymous = service.CreateClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.SendAsync(Put(id, Vase, "\"1\""))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync($"/v1/maps/{id}/layout")).StatusCode);
    }
}
