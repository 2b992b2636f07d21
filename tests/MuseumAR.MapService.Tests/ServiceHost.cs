using System.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// The service in memory on a fresh data directory (or a fresh PostgreSQL database), with the settings
/// a test asks for; on real loopback sockets with <c>kestrel</c> (then <see cref="Address"/> says
/// where), its store wrapped by <c>wrapStore</c>, its log kept in <see cref="Logs"/>.
/// </summary>
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    private readonly TempFolder data;
    private readonly TestDatabase? database;
    private readonly Dictionary<string, string> settings;
    private readonly Func<IMapStore, IMapStore>? wrapStore;

    public ServiceHost(string? apiKey = null, bool isPrivate = false, long? maxMapBytes = null, long? maxPreviewBytes = null, bool inMemory = false, string store = StoreAttribute.Sqlite, long? maxFeaturesBytes = null,
        IReadOnlyDictionary<string, string>? more = null, bool kestrel = false, Func<IMapStore, IMapStore>? wrapStore = null, string? databaseUrl = null)
    {
        data = new TempFolder(inMemory);
        this.wrapStore = wrapStore;
        settings = new Dictionary<string, string> { ["Private"] = isPrivate ? "true" : "false" };
        if (databaseUrl is not null)
        {
            settings["Database"] = databaseUrl;
        }
        else if (store == StoreAttribute.Postgres)
        {
            database = PostgresCluster.Shared.CreateDatabase();
            settings["Database"] = database.Url;
        }
        else
        {
            settings["Data"] = data.Path;
        }
        if (apiKey is not null) settings["ApiKey"] = apiKey;
        if (maxMapBytes is not null) settings["MaxMapBytes"] = maxMapBytes.Value.ToString();
        if (maxPreviewBytes is not null) settings["MaxPreviewBytes"] = maxPreviewBytes.Value.ToString();
        if (maxFeaturesBytes is not null) settings["MaxFeaturesBytes"] = maxFeaturesBytes.Value.ToString();
        foreach (var (k, v) in more ?? new Dictionary<string, string>()) settings[k] = v;
        // A listener of our own rather than UseKestrel(0): that overload rewrites the server's addresses
        // after the app has started binding them, which loses the race now and then and throws
        // "IServerAddressesFeature.Addresses cannot be modified after the server has started".
        if (kestrel) UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
    }

    public LogCapture Logs { get; } = new();

    /// <summary>Where a service on real sockets listens (it is started by the first call).</summary>
    public Uri Address
    {
        get
        {
            StartServer();
            return new Uri(Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        }
    }

    /// <summary>
    /// With PostgreSQL this folder exists too, but the service is not told of it.
    /// </summary>
    public string DataDirectory => data.Path;

    /// <summary>Every file under the data directory other than the database's own and the one naming the service that holds it.</summary>
    public string[] MapFiles() =>
        Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(data.Path, f))
            .Where(f => !f.StartsWith("maps.db", StringComparison.Ordinal) && f != "mapservice.pid")
            .Order(StringComparer.Ordinal).ToArray();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings) builder.UseSetting($"{ServiceOptions.Section}:{k}", v);
        builder.ConfigureLogging(l => l.AddProvider(Logs));
        if (wrapStore is null) return;
        builder.ConfigureTestServices(services =>
        {
            var made = services.Single(d => d.ServiceType == typeof(IMapStore));
            services.Remove(made);
            services.AddSingleton(sp => wrapStore((IMapStore)made.ImplementationFactory!(sp)));
        });
    }

    protected override void Dispose(bool disposing)
    {
        // The service goes first, so that nothing in it still uses the folder or the database when
        // they are disposed.
        base.Dispose(disposing);
        if (disposing)
        {
            data.Dispose();
            database?.Dispose();
        }
    }
}
