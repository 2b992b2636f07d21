using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>
/// The key guards the target calls as it guards the maps': teaching and forgetting need it whenever
/// the service has one; listing, reading and recognising only on a private service, so a visitor's
/// phone recognises without a key.
/// </summary>
public sealed class TargetKeyTests
{
    private const string Key = "museum staff key";

    public static TheoryData<string, string, bool> Calls() => new()
    {
        // method, path, writes
        { "POST", "/v1/targets", true },
        { "DELETE", "/v1/targets/{id}", true },
        { "GET", "/v1/targets", false },
        { "GET", "/v1/targets/{id}", false },
        { "GET", "/v1/targets/{id}/picture", false },
        { "POST", "/v1/recognize", false },
    };

    private static HttpRequestMessage Request(string method, string path, string id, string? key)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{id}", id))
        {
            Content = path switch
            {
                "/v1/targets" when method == "POST" => TargetBodies.Add("Sunset", TargetBodies.Png(50), "1.2"),
                "/v1/recognize" => TargetBodies.Recognize(TargetBodies.Frame(50)),
                _ => null,
            },
        };
        if (key is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return request;
    }

    [Theory, MemberData(nameof(Calls))]
    public async Task A_call_needs_the_key_when_it_writes_or_the_service_is_private(string method, string path, bool writes)
    {
        foreach (var isPrivate in new[] { false, true })
        {
            using var service = new ServiceHost(apiKey: Key, isPrivate: isPrivate);
            var client = service.CreateClient();
            var taught = await client.SendAsync(Request("POST", "/v1/targets", "", Key));
            Assert.Equal(HttpStatusCode.Created, taught.StatusCode);
            var id = (await taught.Content.ReadFromJsonAsync<TargetView>())!.Id;
            var guarded = writes || isPrivate;
            var what = $"{method} {path} on a {(isPrivate ? "private" : "public")} service";

            var none = await client.SendAsync(Request(method, path, id, null));
            if (guarded)
            {
                await RefusalTests.AssertProblem(none, HttpStatusCode.Unauthorized, "needs the service's key");
                Assert.Equal("Bearer", none.Headers.WwwAuthenticate.Single().Scheme);
                await RefusalTests.AssertProblem(await client.SendAsync(Request(method, path, id, "another key")), HttpStatusCode.Forbidden, "not this service's key");
            }
            else Assert.True(none.IsSuccessStatusCode, $"{what} without the key: {(int)none.StatusCode} {await none.Content.ReadAsStringAsync()}");
            var keyed = await client.SendAsync(Request(method, path, id, Key));
            Assert.True(keyed.IsSuccessStatusCode, $"{what} with the key: {(int)keyed.StatusCode} {await keyed.Content.ReadAsStringAsync()}");
        }
    }
}
