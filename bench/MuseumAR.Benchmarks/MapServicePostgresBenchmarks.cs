extern alias mapservice;
using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.Benchmarks.ChunkedPostgres;
using MuseumAR.MapFormat;
using MuseumAR.TestSupport;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;
using DatabaseAddress = mapservice::MuseumAR.MapService.Storage.DatabaseAddress;
using IMapStore = mapservice::MuseumAR.MapService.Storage.IMapStore;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The map service on its PostgreSQL store, on loopback: hosting and downloading the same
/// 1,000,000-point map (12 MB) as <see cref="MapServiceBenchmarks"/> does on SQLite, to show what
/// keeping the points in the database (1 MB chunks) costs. The baselines are a second service on the
/// same database whose store writes and reads the chunks the way the store did before COPY and
/// streamed reads (<see cref="ChunkedPostgresStore"/>: one INSERT, one SELECT per chunk), so both
/// ways are measured in one run on one machine. Goal: host and download each ≤ 0.7× the baseline.
/// The server is a throwaway cluster with its flushes on (or the one MUSEUMAR_POSTGRES names).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MapServicePostgresBenchmarks
{
    private PostgresCluster cluster = null!;
    private TestDatabase database = null!;
    private WebApplication service = null!, chunked = null!;
    private HttpClient client = null!, chunkedClient = null!;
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
        var r = new Random(1);
        var points = new Vector3[1_000_000];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f);
        map = MapFile.Encode("", "Bench hall", new Vector3(0, 1.5f, 3), Quaternion.Identity, points);
        cluster = PostgresCluster.Start(durable: true);
        database = cluster.CreateDatabase();
        (service, client) = Start(null);
        (chunked, chunkedClient) = Start(b => b.Services.AddSingleton<IMapStore>(_ => new ChunkedPostgresStore(DatabaseAddress.Parse(database.Url))));
        downloadId = HostAsync(client).GetAwaiter().GetResult();
    }

    private (WebApplication, HttpClient) Start(Action<WebApplicationBuilder>? adjust)
    {
        var app = MapServer.Build(ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:0", "--database", database.Url, "--Logging:LogLevel:Default", "Warning"]), adjust);
        app.StartAsync().GetAwaiter().GetResult();
        return (app, new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) });
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        foreach (var (app, http) in new[] { (service, client), (chunked, chunkedClient) })
        {
            http.Dispose();
            app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
        }
        database.Dispose();
        cluster.Stop();
    }

    [IterationCleanup(Targets = [nameof(HostMap), nameof(HostMapChunkedInserts)])]
    public void DeleteHosted()
    {
        foreach (var id in hosted) client.DeleteAsync($"/v1/maps/{id}").GetAwaiter().GetResult();
        hosted.Clear();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("upload")]
    public async Task HostMapChunkedInserts() => hosted.Add(await HostAsync(chunkedClient));

    [Benchmark, BenchmarkCategory("upload")]
    public async Task HostMap() => hosted.Add(await HostAsync(client));

    [Benchmark(Baseline = true), BenchmarkCategory("download")]
    public Task<long> DownloadMapChunkedSelects() => DownloadAsync(chunkedClient);

    [Benchmark, BenchmarkCategory("download")]
    public Task<long> DownloadMap() => DownloadAsync(client);

    private async Task<long> DownloadAsync(HttpClient http)
    {
        using var answer = await http.GetAsync($"/v1/maps/{downloadId}/points", HttpCompletionOption.ResponseHeadersRead);
        await using var s = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer)) > 0) total += n;
        if (answer.StatusCode != HttpStatusCode.OK || total != answer.Content.Headers.ContentLength)
            throw new InvalidOperationException($"the download answered {(int)answer.StatusCode} with {total} of {answer.Content.Headers.ContentLength} bytes");
        return total;
    }

    private async Task<string> HostAsync(HttpClient http)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent("Bench hall"), "name");
        var points = new ByteArrayContent(map);
        points.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(points, "points", "map.bin");
        using var answer = await http.PostAsync("/v1/maps", form);
        if (answer.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"hosting answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("id").GetString()!;
    }
}
