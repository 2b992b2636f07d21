using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.RegularExpressions;

namespace MuseumAR.MapService.Tests.Telemetry;

public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_bytes_both_ways_maps_stored_and_layout_conflicts()
    {
        // A process of its own: metrics pipelines listen to meters by name, process-wide, so hosts
        // of other tests in this process would count here too.
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--MapService:MapCountSeconds=0.1");
        using var client = new HttpClient { BaseAddress = server.Address };
        var upload = MapBodies.MapFileOf(2_000);
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", upload));
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        var points = await client.GetByteArrayAsync($"/v1/maps/{map.Id}/points");
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{Guid.NewGuid()}")).StatusCode);
        foreach (var _ in new[] { 1, 2 })
        {
            // The second names the version the first replaced: refused as stale.
            var put = new HttpRequestMessage(HttpMethod.Put, $"/v1/maps/{map.Id}/layout") { Content = new StringContent("[]", Encoding.UTF8, "application/json") };
            put.Headers.IfMatch.Add(new EntityTagHeaderValue("\"1\""));
            await client.SendAsync(put);
        }

        var text = await Scrape(client, t => Value(t, "museumar_maps_stored", "") == 1);
        Assert.Equal(1, Value(text, "http_server_request_duration_seconds_count", "http_response_status_code=\"201\",http_route=\"/v1/maps/\""));
        Assert.Equal(1, Value(text, "http_server_request_duration_seconds_count", "http_response_status_code=\"200\",http_route=\"/v1/maps/{id}/points\""));
        Assert.Equal(1, Value(text, "http_server_request_duration_seconds_count", "http_response_status_code=\"404\",http_route=\"/v1/maps/{id}\""));
        Assert.Equal(1, Value(text, "http_server_request_duration_seconds_count", "http_response_status_code=\"412\",http_route=\"/v1/maps/{id}/layout\""));
        Assert.True(Value(text, "museumar_upload_bytes_total", "http_route=\"/v1/maps/\"") > upload.Length);
        Assert.Equal(points.Length, Value(text, "museumar_download_bytes_total", "http_route=\"/v1/maps/{id}/points\""));
        Assert.Equal(1, Value(text, "museumar_layout_conflicts_total", ""));
    }

    [Fact]
    public async Task Every_answer_carries_its_request_id_errors_included()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var ids = new List<string>();
        foreach (var path in new[] { "/v1/maps", "/v1/maps/not-an-id", "/nowhere" })
        {
            var answer = await client.GetAsync(path);
            ids.Add(Assert.Single(answer.Headers.GetValues("X-Request-Id")));
        }
        Assert.Equal(3, ids.Distinct().Count());
    }

    /// <summary>Scrapes until <paramref name="until"/> holds (the exporter caches a scrape briefly; the map count is taken in the background).</summary>
    internal static async Task<string> Scrape(HttpClient client, Func<string, bool> until)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var text = await client.GetStringAsync("/metrics");
            if (until(text) || DateTime.UtcNow > deadline) return text;
            await Task.Delay(100);
        }
    }

    /// <summary>The value of the first sample of <paramref name="name"/> whose labels contain <paramref name="labels"/>, or -1.</summary>
    internal static double Value(string text, string name, string labels)
    {
        foreach (var line in text.Split('\n'))
        {
            var m = Regex.Match(line, "^" + Regex.Escape(name) + @"(\{(?<labels>.*)\})? (?<value>\S+)");
            if (m.Success && m.Groups["labels"].Value.Contains(labels, StringComparison.Ordinal))
                return double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return -1;
    }
}
