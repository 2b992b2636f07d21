using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using MuseumAR.ArSdk.Maps;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Tests.Maps;

public sealed class MapServiceClientTests
{
    // Long enough that a busy machine's pauses (the whole suite runs in parallel) are not taken for the fake's one stall.
    private static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(2);

    internal static byte[] MapOf(int points)
    {
        var r = new Random(3);
        var p = Enumerable.Range(0, points).Select(_ => new Vector3(r.NextSingle(), r.NextSingle(), r.NextSingle())).ToArray();
        return MapFile.Encode("", "ignored", new Vector3(0, 1.5f, 3), Quaternion.Identity, p);
    }

    [Fact]
    public void Hosts_lists_downloads_with_progress_and_deletes()
    {
        using var service = new LoopbackMapService();
        using var client = new MapServiceClient(service.Address, null);
        var file = MapOf(200_000); // 2.4 MB: progress is reported
        var id = client.Host("Hall north", file, null, CancellationToken.None);
        Assert.True(MapIds.IsValid(id));
        Assert.Equal(new[] { (id, "Hall north") }, client.List(CancellationToken.None).Select(m => (m.Id, m.Name)));

        var progress = new List<(long Got, long Total)>();
        var bytes = client.Download(id, (got, total) => progress.Add((got, total)), CancellationToken.None);
        Assert.Equal(MapFile.Decode(file).Points, MapFile.Decode(bytes).Points);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(bytes.Length, p.Total));
        Assert.Equal(bytes.Length, progress[^1].Got);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Got < p.Second.Got), "progress went backwards");

        Assert.True(client.Delete(id, CancellationToken.None));
        Assert.False(client.Delete(id, CancellationToken.None));
        var gone = Assert.Throws<MapServiceException>(() => client.Download(id, null, CancellationToken.None));
        Assert.True(gone.NotOnService);
        Assert.Equal($"Map '{id}' is not on the map service at {service.Address}", gone.Message);
    }

    [Fact]
    public void A_small_download_reports_no_progress()
    {
        using var service = new LoopbackMapService();
        using var client = new MapServiceClient(service.Address, null);
        var id = client.Host("Small", MapOf(100), null, CancellationToken.None);
        var calls = 0;
        client.Download(id, (_, _) => calls++, CancellationToken.None);
        Assert.Equal(0, calls);
    }

    public static TheoryData<string, string?, string> Refusals() => new()
    {
        { "no key", null, "refused to host the map: This call needs the service's key" },
        { "a wrong key", "wrong", "refused to host the map: The key sent is not this service's key (check --map-service-key)" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refusal_says_what_the_service_said(string what, string? key, string message)
    {
        using var service = new LoopbackMapService("--api-key", "right");
        using var client = new MapServiceClient(service.Address, key);
        var e = Assert.Throws<MapServiceException>(() => client.Host("x", MapOf(30), null, CancellationToken.None));
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
        Assert.False(e.Retryable);
    }

    [Fact]
    public void A_service_that_is_not_there_did_not_answer_and_is_tried_again_for_reads_only()
    {
        var dead = LoopbackMapService.Dead();
        using var client = new MapServiceClient(dead, null, backoff: TimeSpan.FromMilliseconds(10));
        var e = Assert.Throws<MapServiceException>(() => client.List(CancellationToken.None));
        Assert.StartsWith($"The map service at {dead} did not answer", e.Message);
        Assert.True(e.Retryable);
    }

    [Fact]
    public void Only_idempotent_calls_are_retried_after_a_failure_of_the_service()
    {
        using var fake = new FakeService(failFirst: 2);
        using var client = new MapServiceClient(fake.Address, null, attempts: 3, backoff: TimeSpan.FromMilliseconds(10));
        Assert.Empty(client.List(CancellationToken.None)); // two 503s, then the answer
        Assert.Equal(3, fake.Requests("GET /v1/maps"));

        fake.FailNext(2);
        var e = Assert.Throws<MapServiceException>(() => client.Host("x", MapOf(30), null, CancellationToken.None));
        Assert.Contains("failed to host the map", e.Message);
        Assert.Equal(1, fake.Requests("POST /v1/maps")); // a host is never sent twice
    }

    [Fact]
    public void Out_of_the_box_a_call_waits_ten_seconds_a_transfer_ten_seconds_a_byte_and_a_read_is_tried_three_times()
    {
        using var fake = new FakeService(failFirst: 5);
        using var client = new MapServiceClient(fake.Address, null, backoff: TimeSpan.FromMilliseconds(10)); // only the pause between tries made short
        Assert.Equal(TimeSpan.FromSeconds(10), client.MetadataTimeout);
        Assert.Equal(TimeSpan.FromSeconds(10), client.StallTimeout);
        Assert.Throws<MapServiceException>(() => client.List(CancellationToken.None));
        Assert.Equal(3, fake.Requests("GET /v1/maps"));
    }

    [Fact]
    public void A_download_that_stalls_resumes_where_it_stopped()
    {
        var file = MapOf(1000);
        using var fake = new FakeService(failFirst: 0) { Map = file, StallAfter = file.Length / 3 };
        using var client = new MapServiceClient(fake.Address, null, stallTimeout: StallTimeout, backoff: TimeSpan.FromMilliseconds(10));
        var bytes = client.Download("3f2504e0-4f89-41d3-9a0c-0305e82c3301", null, CancellationToken.None);
        Assert.Equal(file, bytes);
        Assert.Equal($"bytes={file.Length / 3}-", fake.LastRange);
    }

    public static TheoryData<string, int, bool, bool, bool> Downloads() => new()
    {
        // what, points, stalls once a third in, no Content-Length, ignores Range
        { "its length unknown: the bytes grow their array", 30_000, false, true, false },
        { "its length unknown, resumed: the rest's range gives the length", 30_000, true, true, false },
        { "resumed, but the service sends the whole file again", 30_000, true, false, true },
        { "an empty points list", 0, false, false, false },
    };

    [Theory, MemberData(nameof(Downloads))]
    public void A_download_comes_back_byte_for_byte(string what, int points, bool stalls, bool noLength, bool ignoresRange)
    {
        var file = MapOf(points);
        using var fake = new FakeService(failFirst: 0) { Map = file, StallAfter = stalls ? file.Length / 3 : -1, NoLength = noLength, IgnoresRange = ignoresRange };
        using var client = new MapServiceClient(fake.Address, null, stallTimeout: StallTimeout, backoff: TimeSpan.FromMilliseconds(10));
        var bytes = client.Download("3f2504e0-4f89-41d3-9a0c-0305e82c3301", null, CancellationToken.None);
        Assert.True(file.AsSpan().SequenceEqual(bytes), $"{what}: {bytes.Length} bytes came back for a file of {file.Length}");
    }

    [Fact]
    public void Cancelling_ends_a_call_at_once()
    {
        var file = MapOf(1000);
        using var fake = new FakeService(failFirst: 0) { Map = file, StallAfter = 10 };
        using var client = new MapServiceClient(fake.Address, null);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        Assert.ThrowsAny<OperationCanceledException>(() => client.Download("3f2504e0-4f89-41d3-9a0c-0305e82c3301", null, cancel.Token));
    }

    /// <summary>
    /// A hand-made HTTP/1.1 server on loopback: answers 503 to the first requests it is told to fail,
    /// an empty list to GET /v1/maps, and serves <see cref="Map"/> (stalling once after
    /// <see cref="StallAfter"/> bytes, honouring a Range on the next request).
    /// </summary>
    private sealed class FakeService : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Dictionary<string, int> requests = new();
        private readonly CancellationTokenSource stop = new();
        private int failNext;
        private bool stalled;

        public FakeService(int failFirst)
        {
            failNext = failFirst;
            listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            _ = Task.Run(AcceptLoop);
        }

        public Uri Address { get; }
        public byte[] Map { get; init; } = [];
        public int StallAfter { get; init; } = -1;
        public string? LastRange { get; private set; }
        /// <summary>Answers a download without Content-Length: its end is the connection's close.</summary>
        public bool NoLength { get; init; }
        /// <summary>Answers every download with the whole file, whatever Range asks.</summary>
        public bool IgnoresRange { get; init; }

        public void FailNext(int n) { lock (requests) failNext = n; }

        public int Requests(string line) { lock (requests) return requests.GetValueOrDefault(line); }

        private async Task AcceptLoop()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch (OperationCanceledException) { return; } catch (SocketException) { return; }
                _ = Task.Run(() => Serve(c));
            }
        }

        private async Task Serve(TcpClient c)
        {
            using var _ = c;
            var s = c.GetStream();
            try
            {
                var head = await ReadHead(s);
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var key = $"{parts[0]} {parts[1].Split('?')[0]}";
                var bodyLength = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Select(l => long.Parse(l[15..].Trim())).FirstOrDefault();
                var range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
                bool fail;
                lock (requests)
                {
                    requests[key] = requests.GetValueOrDefault(key) + 1;
                    fail = failNext > 0 && failNext-- > 0;
                }
                // Read the body away (chunked bodies are read until the client waits).
                var buffer = new byte[64 * 1024];
                for (long got = 0; got < bodyLength;) got += await s.ReadAsync(buffer);
                if (fail)
                {
                    const string problem = "{\"title\":\"Down for a moment\",\"status\":503}";
                    await Write(s, $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/problem+json\r\nConnection: close\r\nContent-Length: {problem.Length}\r\n\r\n{problem}");
                    return;
                }
                if (key == "GET /v1/maps") { await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\nContent-Length: 2\r\n\r\n[]"); return; }
                if (key.EndsWith("/points", StringComparison.Ordinal))
                {
                    long from = 0;
                    if (range is not null) { LastRange = range; from = IgnoresRange ? 0 : long.Parse(range["bytes=".Length..].TrimEnd('-')); }
                    var status = from > 0 ? $"206 Partial Content\r\nContent-Range: bytes {from}-{Map.Length - 1}/{Map.Length}" : "200 OK";
                    var length = NoLength ? "" : $"Content-Length: {Map.Length - from}\r\n";
                    await Write(s, $"HTTP/1.1 {status}\r\nETag: \"abc\"\r\nAccept-Ranges: bytes\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n{length}\r\n");
                    if (!stalled && StallAfter >= 0)
                    {
                        stalled = true;
                        await s.WriteAsync(Map.AsMemory(0, StallAfter));
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    await s.WriteAsync(Map.AsMemory((int)from));
                    return;
                }
                await Write(s, "HTTP/1.1 404 Not Found\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }

        private static async Task<string> ReadHead(NetworkStream s)
        {
            var bytes = new List<byte>();
            var one = new byte[1];
            while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
            {
                if (await s.ReadAsync(one) == 0) throw new IOException("closed");
                bytes.Add(one[0]);
            }
            return Encoding.ASCII.GetString(bytes.ToArray());
        }

        private static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
