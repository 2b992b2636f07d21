using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests;

/// <summary>Maps hosted before checksums were kept get the checksum of their file as served when a service that keeps them first opens the database.</summary>
public sealed class ChecksumMigrationTests
{
    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_database_from_before_checksums_gets_one_for_every_map_it_serves_renamed_or_not(string store)
    {
        using var folder = new TempFolder();
        using var database = store == StoreAttribute.Postgres ? PostgresCluster.Shared.CreateDatabase() : null;
        IMapStore Open() => database is null ? new SqliteMapStore(folder.Path, NullLogger.Instance) : new PostgresMapStore(DatabaseAddress.Parse(database.Url));

        string plain, renamed, deleted;
        var before = Open();
        plain = (await StoreUnderTest.HostAsync(before, "Hall north", MapBodies.MapFileOf(150_000))).Id;
        renamed = (await StoreUnderTest.HostAsync(before, "Gallery 2", MapBodies.MapFileOf(2_000, seed: 2))).Id;
        deleted = (await StoreUnderTest.HostAsync(before, "Crypt", MapBodies.MapFileOf(10))).Id;
        await before.RenameAsync(renamed, "Gallery 2 — east", CancellationToken.None);
        await before.DeleteAsync(deleted, CancellationToken.None);
        (before as IDisposable)!.Dispose();
        // As the schema was before checksums: no column for them, version 5.
        const string Back = "ALTER TABLE maps DROP COLUMN sha256; UPDATE schema_version SET version = 5;";
        if (database is null)
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "maps.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = Back;
            cmd.ExecuteNonQuery();
        }
        else
        {
            await using var c = new NpgsqlConnection(database.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(Back, c);
            await cmd.ExecuteNonQueryAsync();
        }

        var after = Open();
        try
        {
            foreach (var id in new[] { plain, renamed })
            {
                var map = (await after.FindAsync(id, CancellationToken.None))!;
                await using var served = await NamedPointsStream.OpenAsync((await after.OpenPointsAsync(map, CancellationToken.None))!, map, CancellationToken.None);
                var bytes = new MemoryStream();
                await served.CopyToAsync(bytes);
                Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes.ToArray())), map.Sha256);
            }
            Assert.Equal("Gallery 2 — east", (await after.FindAsync(renamed, CancellationToken.None))!.Name);
            Assert.Null(await after.FindAsync(deleted, CancellationToken.None));
        }
        finally
        {
            (after as IDisposable)!.Dispose();
        }
    }
}
