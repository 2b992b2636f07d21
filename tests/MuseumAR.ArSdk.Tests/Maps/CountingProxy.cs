using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>A loopback HTTP proxy in front of a map service that counts the GETs by path (what a client asked, before the service answered).</summary>
public sealed class CountingProxy : IDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient upstream;
    private readonly ConcurrentDictionary<string, int> gets = new();

    public CountingProxy(Uri service)
    {
        upstream = new HttpClient { BaseAddress = service };
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.Run(async http =>
        {
            if (http.Request.Method == "GET") gets.AddOrUpdate(http.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), http.Request.Path + http.Request.QueryString);
            using var answer = await upstream.SendAsync(request, http.RequestAborted);
            http.Response.StatusCode = (int)answer.StatusCode;
            foreach (var h in answer.Headers) http.Response.Headers[h.Key] = h.Value.ToArray();
            foreach (var h in answer.Content.Headers) http.Response.Headers[h.Key] = h.Value.ToArray();
            http.Response.Headers.Remove("transfer-encoding");
            await answer.Content.CopyToAsync(http.Response.Body, http.RequestAborted);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    }

    public Uri Address { get; }

    /// <summary>The GETs of that path so far.</summary>
    public int Gets(string path) => gets.GetValueOrDefault(path);

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        upstream.Dispose();
    }
}
