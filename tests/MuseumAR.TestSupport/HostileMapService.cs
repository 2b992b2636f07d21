using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using MuseumAR.MapFormat;

namespace MuseumAR.TestSupport;

/// <summary>
/// A map service that misbehaves as <see cref="HostileAnswers"/> says, a hand-made HTTP/1.1 server
/// on loopback (one request a connection). It is bounded so that it cannot outlive its test: it
/// serves at most <see cref="MaxConnections"/> connections, sends at most
/// <see cref="MaxEndlessBytes"/> of a body that "never ends", and stops by itself after its lifetime.
/// </summary>
public sealed class HostileMapService : IDisposable
{
    /// <summary>The first map of the list, whose layout and file the service serves.</summary>
    public const string MapId = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    public const int MaxConnections = 200;

    public const long MaxEndlessBytes = 1L << 30;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop;
    private readonly HostileAnswers answers;
    private readonly Dictionary<string, int> requests = new();
    private readonly Dictionary<string, long> sent = new();
    private int connections;

    public HostileMapService(HostileAnswers answers, TimeSpan? lifetime = null)
    {
        this.answers = answers;
        stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromMinutes(3));
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address { get; }

    /// <summary>How many requests came for "METHOD /path".</summary>
    public int Requests(string key) { lock (requests) return requests.GetValueOrDefault(key); }

    /// <summary>How many body bytes went out for "METHOD /path", over all its requests.</summary>
    public long BytesSent(string key) { lock (requests) return sent.GetValueOrDefault(key); }

    /// <summary>The map file the service serves for <see cref="MapId"/> when it is honest.</summary>
    public static byte[] MapFileBytes { get; } = MapFile.Encode(MapId, "Hostile", new Vector3(0, 1.5f, 3), Quaternion.Identity,
        Enumerable.Range(0, 100).Select(i => new Vector3(i * 0.01f, 1, -4)).ToArray());

    private async Task AcceptLoop()
    {
        using var stopping = stop.Token.Register(() => listener.Stop());
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref connections) > MaxConnections) { client.Dispose(); continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var connection = client;
        var stream = client.GetStream();
        try
        {
            var head = await ReadHead(stream);
            var parts = head.Split("\r\n")[0].Split(' ');
            var key = $"{parts[0]} {parts[1].Split('?')[0]}";
            lock (requests) requests[key] = requests.GetValueOrDefault(key) + 1;
            var body = new Body(stream, stop.Token, n => { lock (requests) sent[key] = sent.GetValueOrDefault(key) + n; });
            switch (key)
            {
                case "GET /v1/maps" when answers.EndlessList:
                    await body.Endless("application/json", "[", i => $"{{\"id\":\"{Id(i)}\",\"name\":\"{new string('x', 1000)}\",\"points\":1,\"size\":1,\"created\":\"2024-01-01T00:00:00+00:00\"}},");
                    break;
                case "GET /v1/maps":
                    var list = Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Range(0, answers.Maps).Select(i =>
                        $"{{\"id\":\"{(i == 0 ? MapId : Id(i))}\",\"name\":\"Map {i}\",\"points\":100,\"size\":{MapFileBytes.Length},\"created\":\"2024-01-01T00:00:00+00:00\"}}")) + "]");
                    if (answers.TrickleList) await body.Trickle("application/json", list);
                    else await body.Whole("application/json", list);
                    break;
                case $"GET /v1/maps/{MapId}/layout" when answers.EndlessLayout:
                    await body.Endless("application/json", "[", _ => "{\"Name\":\"Vase\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]},", "ETag: \"2\"\r\n");
                    break;
                case $"GET /v1/maps/{MapId}/layout":
                    await body.Whole("application/json", "[]"u8.ToArray(), "ETag: \"1\"\r\n");
                    break;
                case $"GET /v1/maps/{MapId}/points" when answers.DeclaredPoints is { } declared:
                    await body.Declared(declared);
                    break;
                case $"GET /v1/maps/{MapId}/points" when answers.EndlessPoints:
                    await body.Endless("application/octet-stream", "", _ => new string('\0', 4096));
                    break;
                case $"GET /v1/maps/{MapId}/points":
                    await body.Whole("application/octet-stream", MapFileBytes, $"ETag: {answers.PointsTag ?? $"\"{MapId}\""}\r\n");
                    break;
                default:
                    await body.Status("404 Not Found", "{\"title\":\"Not here\",\"status\":404}");
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client stopped reading, or the service's time is up.
        }
    }

    private static string Id(int i) => $"{i:x8}-0000-4000-8000-000000000000";

    private async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0 || head.Length > 16384) throw new IOException("no request");
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }

    /// <summary>One answer, written to the connection.</summary>
    private sealed class Body(NetworkStream stream, CancellationToken stop, Action<long> counted)
    {
        public Task Status(string status, string problem) =>
            Write($"HTTP/1.1 {status}\r\nContent-Type: application/problem+json\r\nConnection: close\r\nContent-Length: {problem.Length}\r\n\r\n{problem}");

        public async Task Whole(string type, byte[] bytes, string headers = "")
        {
            await Write($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\n{headers}Connection: close\r\nContent-Length: {bytes.Length}\r\n\r\n");
            await Send(bytes);
        }

        public async Task Trickle(string type, byte[] bytes)
        {
            await Write($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nConnection: close\r\nContent-Length: {bytes.Length}\r\n\r\n");
            for (var at = 0; at < bytes.Length; at += 8)
            {
                await Send(bytes.AsMemory(at, Math.Min(8, bytes.Length - at)));
                await Task.Delay(100, stop);
            }
        }

        /// <summary>A chunked body: the opening text, then pieces made from a counter, until the client stops reading or the bound is reached.</summary>
        public async Task Endless(string type, string opening, Func<int, string> piece, string headers = "")
        {
            await Write($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\n{headers}Connection: close\r\nTransfer-Encoding: chunked\r\n\r\n");
            var text = new StringBuilder(opening);
            long total = 0;
            for (var i = 0; total < MaxEndlessBytes; )
            {
                while (text.Length < 64 * 1024) text.Append(piece(i++));
                var chunk = Encoding.UTF8.GetBytes(text.ToString());
                text.Clear();
                await Write($"{chunk.Length:x}\r\n");
                await Send(chunk);
                await Write("\r\n");
                total += chunk.Length;
            }
        }

        /// <summary>An answer that declares <paramref name="length"/> bytes and sends zeros until the client stops reading or the bound is reached.</summary>
        public async Task Declared(long length)
        {
            await Write($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\nContent-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\n\r\n");
            var zeros = new byte[64 * 1024];
            for (long total = 0; total < Math.Min(length, MaxEndlessBytes); total += zeros.Length) await Send(zeros);
        }

        private Task Write(string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop).AsTask();

        private async Task Send(ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(bytes, stop);
            counted(bytes.Length);
        }
    }
}
