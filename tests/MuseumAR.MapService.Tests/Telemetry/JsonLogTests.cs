using System.Net.Http.Headers;
using System.Text.Json;

namespace MuseumAR.MapService.Tests.Telemetry;

public sealed class JsonLogTests
{
    [Fact]
    public async Task With_log_format_json_every_log_line_is_json_and_a_request_is_found_by_its_echoed_id()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--log-format", "json", "--api-key", "very secret key");
        using var client = new HttpClient { BaseAddress = server.Address };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "very secret key");
        var answer = await client.DeleteAsync($"/v1/maps/{Guid.NewGuid()}");
        var id = Assert.Single(answer.Headers.GetValues("X-Request-Id"));

        // The request's own lines (the host logs each request's end) come in soon after the answer.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!server.Output.Contains("Request finished", StringComparison.Ordinal) && DateTime.UtcNow < deadline) await Task.Delay(50);
        var lines = server.Output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("MuseumAR map service listening on ", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(lines);
        var entries = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var finished = Assert.Single(entries, e => e.GetProperty("Message").GetString()!.StartsWith("Request finished", StringComparison.Ordinal));
        Assert.Contains(finished.GetProperty("Scopes").EnumerateArray(), s => s.TryGetProperty("RequestId", out var r) && r.GetString() == id);
        Assert.DoesNotContain("very secret key", server.Output);
    }
}
