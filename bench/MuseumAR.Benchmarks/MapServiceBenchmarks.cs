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
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.ArSdk.Maps;
using MuseumAR.MapFormat;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;
using LargeBlockMemoryPoolFactory = mapservice::MuseumAR.MapService.Transport.LargeBlockMemoryPoolFactory;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The HTTP map service on loopback. Goals: hosting and downloading a 1,000,000-point map (12 MB)
/// each within 2× of copying the same bytes through a plain loopback socket in the same run;
/// listing 1,000 maps in 20 ms or less. The service's data directory is on tmpfs (/dev/shm) when the
/// machine has one, so the figures are of the service and the network path, not of the disk's
/// flush (the <see cref="HostMapOnDisk"/> row shows that cost separately).
/// The plain sockets keep their connection open between calls, as the HTTP clients do, and every
/// upload row runs one call per iteration (hosting must delete its maps between iterations), so
/// the baseline and the service are measured the same way.
/// The other rows split the HTTP path: bare ASP.NET Core endpoints that only read the body
/// (<see cref="KestrelDrain"/>) or answer the bytes from memory (<see cref="KestrelSend"/>), with the
/// server's stock memory pools and with the service's (<see cref="KestrelDrainLargeBlocks"/>,
/// <see cref="KestrelSendLargeBlocks"/>); the same request written by hand on a socket to the stock
/// endpoint (<see cref="RawRequestKestrelDrain"/>: the server's share); HttpClient posting to a
/// socket that reads the request by hand (<see cref="HttpClientRawServer"/>: the client's share); and
/// the app's own client (<see cref="HostMapAppClient"/>, <see cref="DownloadMapAppClient"/>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MapServiceBenchmarks
{
    private const int Points = 1_000_000, ListedMaps = 1000;
    private WebApplication memoryService = null!, diskService = null!, bareService = null!, largeBareService = null!;
    private HttpClient bare = null!, largeBare = null!, rawServerClient = null!;
    private HttpClient memory = null!, disk = null!;
    private MapServiceClient appClient = null!;
    private string memoryData = "", diskData = "";
    private byte[] map = [], rawRequest = [];
    private string downloadId = "";
    private TcpListener sink = null!, source = null!, rawServer = null!;
    private TcpClient sinkClient = null!, sourceClient = null!, rawRequestClient = null!;
    private readonly byte[] answerScratch = new byte[64 * 1024], receiveBuffer = new byte[256 * 1024];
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
        appClient = new MapServiceClient(memory.BaseAddress!, null);
        (bareService, bare) = StartBare(largeBlocks: false);
        (largeBareService, largeBare) = StartBare(largeBlocks: true);
        downloadId = HostOnce(memory, map);
        var small = MapFile.Encode("", "Listed", Vector3.Zero, Quaternion.Identity, points.AsSpan(0, 100));
        for (var i = 1; i < ListedMaps; i++) HostOnce(memory, small);

        // The baselines: a plain socket that swallows a map's bytes and answers one byte, and one that
        // sends the map's bytes when it is sent one. Each serves one kept connection.
        var length = map.Length;
        sink = Serve(async s =>
        {
            var buffer = new byte[256 * 1024];
            while (true)
            {
                long total = 0;
                int n;
                while (total < length && (n = await s.ReadAsync(buffer)) > 0) total += n;
                if (total < length) return;
                await s.WriteAsync(new byte[1]);
            }
        });
        var bytes = map;
        source = Serve(async s =>
        {
            var ask = new byte[1];
            while (await s.ReadAsync(ask) == 1) await s.WriteAsync(bytes);
        });
        // A socket that reads an HTTP request by hand: its headers, then Content-Length bytes.
        rawServer = Serve(async s =>
        {
            var buffer = new byte[256 * 1024];
            var answer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"u8.ToArray();
            while (true)
            {
                int filled = 0, end;
                while (true)
                {
                    var n = await s.ReadAsync(buffer.AsMemory(filled));
                    if (n == 0) return;
                    filled += n;
                    if ((end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) >= 0) break;
                    if (filled == buffer.Length) return; // no end of headers in 256 KB: not a request
                }
                long rest = ContentLength(buffer.AsSpan(0, end)) - (filled - end - 4);
                while (rest > 0)
                {
                    var n = await s.ReadAsync(buffer);
                    if (n == 0) return;
                    rest -= n;
                }
                await s.WriteAsync(answer);
            }
        });
        sinkClient = Connect(sink);
        sourceClient = Connect(source);
        rawServerClient = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)rawServer.LocalEndpoint).Port}/") };

        // The bytes HttpClient sends for the upload, to be written by hand to the stock bare endpoint.
        using var form = Form(map);
        var body = form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var head = System.Text.Encoding.ASCII.GetBytes($"POST /drain HTTP/1.1\r\nHost: {bare.BaseAddress!.Authority}\r\nContent-Type: {form.Headers.ContentType}\r\nContent-Length: {body.Length}\r\n\r\n");
        rawRequest = [.. head, .. body];
        rawRequestClient = new TcpClient();
        rawRequestClient.Connect(IPAddress.Loopback, bare.BaseAddress.Port);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        foreach (var c in new[] { sinkClient, sourceClient, rawRequestClient }) c.Dispose();
        sink.Stop();
        source.Stop();
        rawServer.Stop();
        appClient.Dispose();
        memory.Dispose();
        disk.Dispose();
        bare.Dispose();
        largeBare.Dispose();
        rawServerClient.Dispose();
        foreach (var app in new[] { bareService, largeBareService, memoryService, diskService }) app.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(memoryData, true);
        Directory.Delete(diskData, true);
    }

    // Every upload row is named, not only the hosting ones: all then run one call per iteration alike.
    [IterationCleanup(Targets = [nameof(PlainSocketSend), nameof(HostMap), nameof(HostMapOnDisk), nameof(HostMapAppClient), nameof(KestrelDrain),
        nameof(KestrelDrainLargeBlocks), nameof(RawRequestKestrelDrain), nameof(HttpClientRawServer)])]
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
        var s = sinkClient.GetStream();
        await s.WriteAsync(map);
        return await s.ReadAsync(answerScratch.AsMemory(0, 1));
    }

    [Benchmark, BenchmarkCategory("upload")]
    public async Task HostMap() => hosted.Add(await HostAsync(memory, map));

    [Benchmark, BenchmarkCategory("upload")]
    public async Task HostMapOnDisk() => hosted.Add(await HostAsync(disk, map));

    [Benchmark, BenchmarkCategory("upload")]
    public void HostMapAppClient() => hosted.Add(appClient.Host("Bench hall", map, null, CancellationToken.None));

    [Benchmark, BenchmarkCategory("upload")]
    public Task<long> KestrelDrain() => DrainAsync(bare);

    [Benchmark, BenchmarkCategory("upload")]
    public Task<long> KestrelDrainLargeBlocks() => DrainAsync(largeBare);

    [Benchmark, BenchmarkCategory("upload")]
    public async Task<int> RawRequestKestrelDrain()
    {
        var s = rawRequestClient.GetStream();
        await s.WriteAsync(rawRequest);
        // The answer is small and ends with the count the endpoint read: wait for its headers and a body.
        int filled = 0, end;
        while ((end = answerScratch.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0 || filled - end - 4 < ContentLength(answerScratch.AsSpan(0, end)))
        {
            var n = await s.ReadAsync(answerScratch.AsMemory(filled));
            if (n == 0) throw new IOException("the bare endpoint closed the connection");
            filled += n;
        }
        return filled;
    }

    [Benchmark, BenchmarkCategory("upload")]
    public async Task<string> HttpClientRawServer()
    {
        using var answer = await rawServerClient.PostAsync("/drain", Form(map));
        return await answer.Content.ReadAsStringAsync();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("download")]
    public async Task<long> PlainSocketReceive()
    {
        var s = sourceClient.GetStream();
        await s.WriteAsync(answerScratch.AsMemory(0, 1));
        long total = 0;
        int n;
        while (total < map.Length && (n = await s.ReadAsync(receiveBuffer)) > 0) total += n;
        return total;
    }

    [Benchmark, BenchmarkCategory("download")]
    public Task<long> DownloadMap() => ReceiveAsync(memory, $"/v1/maps/{downloadId}/points");

    [Benchmark, BenchmarkCategory("download")]
    public int DownloadMapAppClient() => appClient.Download(downloadId, null, CancellationToken.None).Length;

    [Benchmark, BenchmarkCategory("download")]
    public Task<long> KestrelSend() => ReceiveAsync(bare, "/send");

    [Benchmark, BenchmarkCategory("download")]
    public Task<long> KestrelSendLargeBlocks() => ReceiveAsync(largeBare, "/send");

    [Benchmark, BenchmarkCategory("list")]
    public async Task<int> List1000Maps()
    {
        var bytes = await memory.GetByteArrayAsync("/v1/maps");
        return bytes.Length;
    }

    private async Task<long> DrainAsync(HttpClient client)
    {
        using var answer = await client.PostAsync("/drain", Form(map));
        return long.Parse(await answer.Content.ReadAsStringAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<long> ReceiveAsync(HttpClient client, string path)
    {
        using var answer = await client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var s = await answer.Content.ReadAsStreamAsync();
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(receiveBuffer)) > 0) total += n;
        return total;
    }

    private static long ContentLength(ReadOnlySpan<byte> head)
    {
        foreach (var line in System.Text.Encoding.ASCII.GetString(head).Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) return long.Parse(line.AsSpan(15).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidDataException("no Content-Length in " + System.Text.Encoding.ASCII.GetString(head));
    }

    private static TcpListener Serve(Func<NetworkStream, Task> connection)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (c)
                    {
                        try { await connection(c.GetStream()); }
                        catch (IOException) { } // the benchmark closed its end
                    }
                });
            }
        });
        return listener;
    }

    private static TcpClient Connect(TcpListener listener)
    {
        var c = new TcpClient();
        c.Connect((IPEndPoint)listener.LocalEndpoint);
        return c;
    }

    private (WebApplication, HttpClient) StartBare(bool largeBlocks)
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning"]);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = null);
        if (largeBlocks) builder.Services.AddSingleton<IMemoryPoolFactory<byte>, LargeBlockMemoryPoolFactory>();
        var app = builder.Build();
        app.MapPost("/drain", async (Microsoft.AspNetCore.Http.HttpContext h) =>
        {
            var buffer = new byte[256 * 1024];
            long total = 0;
            int n;
            while ((n = await h.Request.Body.ReadAsync(buffer)) > 0) total += n;
            return Microsoft.AspNetCore.Http.Results.Text(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var bytes = map;
        app.MapGet("/send", () => Microsoft.AspNetCore.Http.Results.Bytes(bytes, "application/octet-stream"));
        app.StartAsync().GetAwaiter().GetResult();
        return (app, new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) });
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
