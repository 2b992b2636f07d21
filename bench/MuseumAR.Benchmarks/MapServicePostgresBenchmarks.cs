/*
 * Times posting a generated map to an in-process map service backed by PostgreSQL, and reading a
 * map's points back from it. Setup works in dependency order: map bytes, database cluster,
 * database, service, HTTP client, then one upload through that client to give the download
 * benchmark its map. Uploads made while measuring leave their ids in a shared list, which the
 * iteration cleanup deletes from the service and empties.
 */
extern alias mapservice;
using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.MapFormat;
using MuseumAR.TestSupport;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The map service on its PostgreSQL store, on loopback: hosting and downloading the same
/// 1,000,000-point map (12 MB) as <see cref="MapServiceBenchmarks"/> does on SQLite, to show what
/// keeping the points in the database (1 MB chunks) costs. The server is a throwaway cluster with
/// its flushes on (or the one MUSEUMAR_POSTGRES names).
/// </summary>
[MemoryDiagnoser]
public class MapServicePostgresBenchmarks
{
    private PostgresCluster cluster = null!;
    private TestDatabase database = null!;
    private WebApplication service = null!;
    private HttpClient client = null!;
    private byte[] map = [];
    private string downloadId = "";
    /// <summary>
    /// Ids of the maps HostMap made in the current iteration. The map behind downloadId is kept out
    /// of it, or the cleanup would delete what DownloadMap reads.
    /// </summary>
    private readonly List<string> hosted = new();

    [GlobalSetup]
    public void SetUp()
    {
        // The seed, ranges and order of draws match those in MapServiceBenchmarks, so both classes
        // send the same points; change them together.
        var r = new Random(1);
        var points = new Vector3[1_000_000];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f);
        map = MapFile.Encode("", "Bench hall", new Vector3(0, 1.5f, 3), Quaternion.Identity, points);
        cluster = PostgresCluster.Start(durable: true);
        database = cluster.CreateDatabase();
        // Port 0 makes the system pick a free port, so the client's address can be read only after
        // the service has started.
        service = MapServer.Build(ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:0", "--database", database.Url, "--Logging:LogLevel:Default", "Warning"]));
        service.StartAsync().GetAwaiter().GetResult();
        client = new HttpClient { BaseAddress = new Uri(service.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        downloadId = HostAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // Users go before what they use: the service must be stopped before its database is
        // dropped, and the database before its cluster.
        client.Dispose();
        service.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)service).Dispose();
        database.Dispose();
        cluster.Stop();
    }

    [IterationCleanup(Target = nameof(HostMap))]
    public void DeleteHosted()
    {
        foreach (var id in hosted) client.DeleteAsync($"/v1/maps/{id}").GetAwaiter().GetResult();
        hosted.Clear();
    }

    [Benchmark]
    public async Task HostMap() => hosted.Add(await HostAsync());

    [Benchmark]
    public async Task<long> DownloadMap()
    {
        // Returns once the headers are in, so the loop below reads the body as it arrives instead
        // of HttpClient buffering all of it first.
        using var answer = await client.GetAsync($"/v1/maps/{downloadId}/points", HttpCompletionOption.ResponseHeadersRead);
        await using var s = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer)) > 0) total += n;
        return total;
    }

    private async Task<string> HostAsync()
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent("Bench hall"), "name");
        var points = new ByteArrayContent(map);
        points.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(points, "points", "map.bin");
        using var answer = await client.PostAsync("/v1/maps", form);
        // Any status but 201 stops the run with the service's own message, so a refused upload is
        // not timed as a hosted map.
        if (answer.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"hosting answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("id").GetString()!;
    }
}
