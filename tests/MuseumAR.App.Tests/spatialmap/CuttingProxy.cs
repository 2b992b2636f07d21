using System.Net;
using System.Net.Sockets;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// A loopback TCP relay in front of the map service. The first time a connection starts a map
/// upload ("POST /v1/maps"), it passes on only the first bytes, then runs <see cref="OnCut"/> (which
/// may kill the service and start another) and closes that connection; everything else is relayed.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int cut;

    public CuttingProxy(Uri upstream, int passBeforeCut)
    {
        Upstream = upstream;
        PassBeforeCut = passBeforeCut;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(Accept);
    }

    public Uri Address { get; }

    /// <summary>Where connections go; the cut may change it.</summary>
    public Uri Upstream { get; set; }

    public int PassBeforeCut { get; }

    /// <summary>Runs once, when an upload is cut, before its connection closes.</summary>
    public Action? OnCut { get; set; }

    /// <summary>True once an upload was cut.</summary>
    public bool HasCut { get; private set; }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(Upstream.Host, Upstream.Port, stop.Token);
            var up = client.GetStream();
            var down = server.GetStream();
            var back = down.CopyToAsync(up, stop.Token);
            var buffer = new byte[8192];
            long sent = 0;
            var upload = false;
            int n;
            while ((n = await up.ReadAsync(buffer, stop.Token)) > 0)
            {
                // A kept-alive connection may carry other requests first; an upload starts a read of its own.
                if (!upload && n >= 13 && System.Text.Encoding.ASCII.GetString(buffer, 0, 13) == "POST /v1/maps" && Interlocked.CompareExchange(ref cut, 1, 0) == 0)
                {
                    upload = true;
                    sent = 0;
                }
                if (upload && sent + n > PassBeforeCut)
                {
                    await down.WriteAsync(buffer.AsMemory(0, (int)(PassBeforeCut - sent)), stop.Token);
                    await Task.Delay(300); // the service writes what it got
                    OnCut?.Invoke();
                    HasCut = true;
                    return; // both connections close
                }
                sent += n;
                await down.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
            await back;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
