using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace MuseumAR.MapService.Tests.Health;

public sealed class HealthTests
{
    [Fact]
    public async Task Readiness_fails_while_the_data_directory_cannot_be_written_and_liveness_does_not()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var ready = await client.GetFromJsonAsync<JsonElement>("/healthz/ready");
        Assert.Equal("ok", ready.GetProperty("status").GetString());
        Assert.Equal("ok", ready.GetProperty("checks").GetProperty("dataDirectory").GetString());

        // The database's pooled connections keep answering from the moved file: only the folder fails.
        var away = service.DataDirectory + ".away";
        Directory.Move(service.DataDirectory, away);
        try
        {
            foreach (var path in new[] { "/healthz/ready", "/healthz" })
            {
                var answer = await client.GetAsync(path);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                Assert.Equal("application/problem+json", answer.Content.Headers.ContentType!.MediaType);
                var problem = await answer.Content.ReadFromJsonAsync<JsonElement>();
                Assert.StartsWith("Not ready: The data directory", problem.GetProperty("title").GetString());
                Assert.StartsWith("The data directory", problem.GetProperty("checks").GetProperty("dataDirectory").GetString());
            }
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz/live")).StatusCode);
        }
        finally
        {
            Directory.Move(away, service.DataDirectory);
        }
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz/ready")).StatusCode);
        Assert.Empty(Directory.GetFiles(service.DataDirectory, ".ready-*"));
    }

    [Fact]
    public async Task Health_needs_no_key_on_a_private_service()
    {
        using var service = new ServiceHost(apiKey: "k", isPrivate: true);
        var client = service.CreateClient();
        foreach (var path in new[] { "/healthz", "/healthz/ready", "/healthz/live", "/metrics" })
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(path)).StatusCode);
    }
}
