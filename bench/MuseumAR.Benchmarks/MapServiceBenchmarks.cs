extern alias mapservice;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.MapFormat;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The HTTP map service on loopback. Goals: hosting and downloading a 1,000,000-point map (12 MB)
/// each within 2× of copying the same bytes through a plain loopback socket in the same run;
/// listing 1,000 maps in 20 ms or less. The service's data directory is on tmpfs (/dev/shm) when the
/// machine has one, so the figures are of the service and the network path, not of the disk's
/// flush (the <see cref="HostMapOnDisk"/> row shows that cost separately). <see cref="KestrelDrain"/>
/// posts the same body to a bare endpoint that only reads it, and <see cref="KestrelSend"/> gets the
/// same bytes from a bare endpoint that answers them from memory: the floor of the HTTP stack alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MapServiceBenchmarks
{
    private const int Points = 1_000_000, ListedMaps = 1000;
    private WebApplication memoryService = null!, diskService = null!, drainService = null!;
    private HttpClient drain = null!;
    private HttpClient memory = null!, disk = null!;
    private string memoryData = "", diskData = "";
    private byte[] map = [];
    private string downloadId = "";
    private TcpListener sink = null!, source = null!;
    private Task sinkLoop = Task.CompletedTask, sourceLoop = Task.CompletedTask;
    private readonly List<string> hosted = new();

    [GlobalSetup]
    public void SetUp()
    {
        var r = new Random(1);
        var points = new Vector3[Points];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f);
        map = MapFile.Encode("", "Bench hall", new Vector3(0, 1.5f, 3), Quaternion.Identity, points);

        memoryData = Folder(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
        diskData = Folder(Path.GetTempPath());
        (memoryService, memory) = Start(memoryData);
        (diskService, disk) = Start(diskData);
        var drainBuilder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning"]);
        drainBuilder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = null);
        drainService = drainBuilder.Build();
        drainService.MapPost("/drain", async (Microsoft.AspNetCore.Http.HttpContext h) =>
        {
            var buffer = new byte[256 * 1024];
            long total = 0;
            int n;
            while ((n = await h.Request.Body.ReadAsync(buffer)) > 0) total += n;
            return total;
        });
        var bytes = map;
        drainService.MapGet("/send", () => Microsoft.AspNetCore.Http.Results.Bytes(bytes, "application/octet-stream"));
        drainService.StartAsync().GetAwaiter().GetResult();
        drain = new HttpClient { BaseAddress = new Uri(drainService.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        downloadId = HostOnce(memory, map);
        var small = MapFile.Encode("", "Listed", Vector3.Zero, Quaternion.Identity, points.AsSpan(0, 100));
        for (var i = 1; i < ListedMaps; i++) HostOnce(memory, small);

        // The baselines: a plain socket that swallows what it is sent, and one that sends the map's bytes.
        sink = new TcpListener(IPAddress.Loopback, 0);
        sink.Start();
        sinkLoop = Task.Run(async () =>
        {
            var buffer = new byte[256 * 1024];
            while (true)
            {
                using var c = await sink.AcceptTcpClientAsync();
                var s = c.GetStream();
                long total = 0;
                int n;
                while (total < map.Length && (n = await s.ReadAsync(buffer)) > 0) total += n;
                await s.WriteAsync(new byte[1]);
            }
        });
        source = new TcpListener(IPAddress.Loopback, 0);
        source.Start();
        sourceLoop = Task.Run(async () =>
        {
            while (true)
            {
                using var c = await source.AcceptTcpClientAsync();
                await c.GetStream().WriteAsync(map);
            }
        });
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        sink.Stop();
        source.Stop();
        memory.Dispose();
        disk.Dispose();
        drain.Dispose();
        drainService.StopAsync().GetAwaiter().GetResult();
        memoryService.StopAsync().GetAwaiter().GetResult();
        diskService.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(memoryData, true);
        Directory.Delete(diskData, true);
    }

    [IterationCleanup(Targets = [nameof(HostMap), nameof(HostMapOnDisk)])]
    public void DeleteHosted()
    {
        foreach (var id in hosted)
        {
            memory.DeleteAsync($"/v1/maps/{id}").GetAwaiter().GetResult();
            disk.DeleteAsync($"/v1/maps/{id}").GetAwaiter().GetResult();
        }
        hosted.Clear();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("upload")]
    public async Task<int> PlainSocketSend()
    {
        using var c = new TcpClient();
        await c.ConnectAsync((IPEndPoint)sink.LocalEndpoint);
        var s = c.GetStream();
        await s.WriteAsync(map);
        var ack = new byte[1];
        return await s.ReadAsync(ack);
    }

    [Benchmark, BenchmarkCategory("upload")]
    public async Task HostMap() => hosted.Add(await HostAsync(memory, map));

    [Benchmark, BenchmarkCategory("upload")]
    public async Task HostMapOnDisk() => hosted.Add(await HostAsync(disk, map));

    [Benchmark, BenchmarkCategory("upload")]
    public async Task<long> KestrelDrain()
    {
        using var answer = await drain.PostAsync("/drain", Form(map));
        return long.Parse(await answer.Content.ReadAsStringAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("download")]
    public async Task<long> PlainSocketReceive()
    {
        using var c = new TcpClient();
        await c.ConnectAsync((IPEndPoint)source.LocalEndpoint);
        var s = c.GetStream();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int n;
        while (total < map.Length && (n = await s.ReadAsync(buffer)) > 0) total += n;
        return total;
    }

    [Benchmark, BenchmarkCategory("download")]
    public async Task<long> DownloadMap()
    {
        using var answer = await memory.GetAsync($"/v1/maps/{downloadId}/points", HttpCompletionOption.ResponseHeadersRead);
        await using var s = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer)) > 0) total += n;
        return total;
    }

    [Benchmark, BenchmarkCategory("download")]
    public async Task<long> KestrelSend()
    {
        using var answer = await drain.GetAsync("/send", HttpCompletionOption.ResponseHeadersRead);
        await using var s = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer)) > 0) total += n;
        return total;
    }

    [Benchmark, BenchmarkCategory("list")]
    public async Task<int> List1000Maps()
    {
        var bytes = await memory.GetByteArrayAsync("/v1/maps");
        return bytes.Length;
    }

    private static string Folder(string root)
    {
        var d = Path.Combine(root, "museumar-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private static (WebApplication, HttpClient) Start(string data)
    {
        var app = MapServer.Build(ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:0", "--data", data, "--Logging:LogLevel:Default", "Warning"]));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new HttpClient { BaseAddress = new Uri(address) });
    }

    private static string HostOnce(HttpClient client, byte[] body) => HostAsync(client, body).GetAwaiter().GetResult();

    private static MultipartFormDataContent Form(byte[] body)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent("Bench hall"), "name");
        var points = new ByteArrayContent(body);
        points.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(points, "points", "map.bin");
        return form;
    }

    private static async Task<string> HostAsync(HttpClient client, byte[] body)
    {
        using var form = Form(body);
        using var answer = await client.PostAsync("/v1/maps", form);
        if (answer.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"hosting answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("id").GetString()!;
    }
}
