extern alias mapservice;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>The HTTP map service in this process, listening on a loopback port the system picks, on a fresh data directory.</summary>
public sealed class LoopbackMapService : IDisposable
{
    private readonly WebApplication app;

    public LoopbackMapService(params string[] options)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-tests", "mapservice-" + Guid.NewGuid().ToString("N"));
        app = MapServer.Build(ServiceCommandLine.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data", DataDirectory, "--Logging:LogLevel:Default", "Warning" }.Concat(options).ToArray()));
        app.StartAsync().GetAwaiter().GetResult();
        Address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    }

    public Uri Address { get; }

    public string DataDirectory { get; }

    /// <summary>An address where nothing listens: a port the system gave out and took back.</summary>
    public static Uri Dead()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
