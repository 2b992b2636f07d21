using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace MuseumAR.MapService.Tests;

/// <summary>The service in memory on a fresh data directory (or a fresh PostgreSQL database), with the settings a test asks for.</summary>
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    private readonly TempFolder data;
    private readonly TestDatabase? database;
    private readonly Dictionary<string, string> settings;

    public ServiceHost(string? apiKey = null, bool isPrivate = false, long? maxMapBytes = null, long? maxPreviewBytes = null, bool inMemory = false, string store = StoreAttribute.Sqlite, long? maxFeaturesBytes = null)
    {
        data = new TempFolder(inMemory);
        settings = new Dictionary<string, string> { ["Private"] = isPrivate ? "true" : "false" };
        if (store == StoreAttribute.Postgres)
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
    }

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
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            data.Dispose();
            database?.Dispose();
        }
    }
}
