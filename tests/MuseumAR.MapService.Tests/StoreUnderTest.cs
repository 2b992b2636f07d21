using Microsoft.Extensions.Logging.Abstractions;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>A fresh store of one kind, opened directly; <see cref="OpenAnother"/> opens a second instance on the same database, as a second service would (PostgreSQL only: SQLite refuses a second).</summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly string kind;
    private readonly TempFolder? folder;
    private readonly TestDatabase? database;
    private readonly List<IMapStore> opened = new();

    public StoreUnderTest(string kind)
    {
        this.kind = kind;
        if (kind == StoreAttribute.Postgres) database = PostgresCluster.Shared.CreateDatabase();
        else folder = new TempFolder(inMemory: true);
        Store = OpenAnother();
    }

    public IMapStore Store { get; }

    /// <summary>The database's URL (PostgreSQL only).</summary>
    public string Url => database?.Url ?? throw new InvalidOperationException("a SQLite store has no URL");

    /// <summary>The database as Npgsql's connection string (PostgreSQL only), for a test that looks at its tables.</summary>
    public string ConnectionString => database?.ConnectionString ?? throw new InvalidOperationException("a SQLite store has no connection string");

    public IMapStore OpenAnother()
    {
        IMapStore store = kind == StoreAttribute.Postgres
            ? new PostgresMapStore(DatabaseAddress.Parse(database!.Url))
            : new SqliteMapStore(folder!.Path, NullLogger.Instance);
        lock (opened) opened.Add(store);
        return store;
    }

    /// <summary>Hosts a map of <paramref name="points"/> points straight through the store.</summary>
    public static async Task<MapRecord> HostAsync(IMapStore store, string name, byte[] file, byte[]? preview = null, int points = 0, byte[]? features = null)
    {
        await using var upload = await store.BeginHostAsync(name, CancellationToken.None);
        await upload.Points.WriteAsync(file);
        if (preview is not null) await upload.Preview.WriteAsync(preview);
        if (features is not null) await upload.Features.WriteAsync(features);
        return await upload.CompleteAsync(points, file.Length, preview?.Length ?? 0, features?.Length ?? 0, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file)), CancellationToken.None);
    }

    public void Dispose()
    {
        foreach (var s in opened) (s as IDisposable)?.Dispose();
        folder?.Dispose();
        database?.Dispose();
    }
}
