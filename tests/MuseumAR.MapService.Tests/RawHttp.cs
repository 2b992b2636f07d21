using System.Net.Sockets;
using System.Text;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// A request written byte for byte on a socket, for what a well-behaved client never sends (a
/// body cut short, broken framing, a body that stops and stays open), and the answer read back.
/// </summary>
public sealed class RawHttp : IAsyncDisposable
{
    private readonly TcpClient client = new();
    private NetworkStream? stream;

    public sealed record Answer(int Status, Dictionary<string, string> Headers, string Body);

    /// <summary>Connects, writes <paramref name="request"/> and, when <paramref name="endBody"/>, shuts the sending side as a client that has sent all does.</summary>
    public static async Task<RawHttp> SendAsync(Uri address, byte[] request, bool endBody = false)
    {
        var raw = new RawHttp();
        await raw.client.ConnectAsync(address.Host, address.Port);
        raw.stream = raw.client.GetStream();
        await raw.stream.WriteAsync(request);
        if (endBody) raw.client.Client.Shutdown(SocketShutdown.Send);
        return raw;
    }

    /// <summary>Writes more of the request on the same connection.</summary>
    public async Task SendRestAsync(byte[] bytes) => await stream!.WriteAsync(bytes);

    /// <summary>A request's head with the given headers, then <paramref name="body"/>.</summary>
    public static byte[] Request(string method, string path, string headers, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n{headers}\r\n"), .. body];

    /// <summary>Reads the answer (waiting at most <paramref name="within"/>); the connection stays as the service left it.</summary>
    public async Task<Answer> ReadAnswerAsync(TimeSpan within)
    {
        using var deadline = new CancellationTokenSource(within);
        var received = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = await stream!.ReadAsync(buffer, deadline.Token);
            if (n == 0) break;
            received.Write(buffer, 0, n);
            if (TryParse(received.ToArray(), out var answer)) return answer!;
        }
        if (TryParse(received.ToArray(), out var last)) return last!;
        throw new InvalidDataException("the service closed the connection without a whole answer: " + Encoding.UTF8.GetString(received.ToArray()));
    }

    private static bool TryParse(byte[] bytes, out Answer? answer)
    {
        answer = null;
        var text = Encoding.UTF8.GetString(bytes);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0) return false;
        var lines = text[..headEnd].Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var rest = text[(headEnd + 4)..];
        if (headers.TryGetValue("Content-Length", out var length))
        {
            if (Encoding.UTF8.GetByteCount(rest) < int.Parse(length)) return false;
            answer = new Answer(status, headers, rest);
            return true;
        }
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            var body = new StringBuilder();
            var at = 0;
            while (true)
            {
                var eol = rest.IndexOf("\r\n", at, StringComparison.Ordinal);
                if (eol < 0) return false;
                var size = Convert.ToInt32(rest[at..eol].Split(';')[0], 16);
                if (size == 0) break;
                if (rest.Length < eol + 2 + size + 2) return false;
                body.Append(rest, eol + 2, size);
                at = eol + 2 + size + 2;
            }
            answer = new Answer(status, headers, body.ToString());
            return true;
        }
        answer = new Answer(status, headers, rest);
        return status is 204 or 304;
    }

    public async ValueTask DisposeAsync()
    {
        if (stream is not null) await stream.DisposeAsync();
        client.Dispose();
    }
}
