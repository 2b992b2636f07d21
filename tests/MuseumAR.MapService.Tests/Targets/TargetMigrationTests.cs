using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>A database from before image targets (schema version 6) gets their tables when a service first opens it; its maps stay as they were.</summary>
public sealed class TargetMigrationTests
{
    private static NewTarget Target(string name) => new(name, null, 1.2, "image/png", [1, 2, 3], 640, 427, [4, 5], 2);

    [Fact]
    public async Task A_SQLite_database_of_schema_6_gets_the_targets_tables_and_keeps_its_maps()
    {
        using var folder = new TempFolder();
        string map;
        using (var first = new SqliteMapStore(folder.Path, NullLogger.Instance))
            map = (await StoreUnderTest.HostAsync(first, "Hall north", MapBodies.MapFileOf(10))).Id;
        using (var c = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "maps.db")};Pooling=False"))
        {
            c.Open();
            using var back = c.CreateCommand();
            // As services before image targets left it.
            back.CommandText = "DROP TABLE targets; DROP TABLE target_sequence; UPDATE schema_version SET version = 6;";
            back.ExecuteNonQuery();
        }
        using var opened = new SqliteMapStore(folder.Path, NullLogger.Instance);
        var targets = new SqliteTargetStore(folder.Path);
        Assert.Empty((await targets.ListAsync(null, 10, CancellationToken.None))!.Targets);
        var added = await targets.AddAsync(Target("Sunset"), CancellationToken.None);
        Assert.Equal((1L, added.Id), ((await targets.ChangesAsync(0, 10, CancellationToken.None)).Sequence, Assert.Single((await targets.ChangesAsync(0, 10, CancellationToken.None)).Changes).Id));
        Assert.Equal("Hall north", (await opened.FindAsync(map, CancellationToken.None))!.Name);
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task A_PostgreSQL_database_of_schema_6_gets_the_targets_tables_and_a_second_migration_finds_nothing_to_do(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            Assert.Equal(0, PostgresSchema.Migrate(c, target: 6));
        }
        using var opened = new PostgresMapStore(DatabaseAddress.Parse(database.Url));
        using var targets = new PostgresTargetStore(DatabaseAddress.Parse(database.Url));
        var added = await targets.AddAsync(Target("Sunset"), CancellationToken.None);
        Assert.Equal(added, await targets.FindAsync(added.Id, CancellationToken.None));
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            Assert.Equal(PostgresSchema.Version, PostgresSchema.Migrate(c));
        }
        Assert.Equal("Sunset", Assert.Single((await targets.ListAsync(null, 10, CancellationToken.None))!.Targets).Name);
        _ = store; // the row that runs this names its store: PostgreSQL only
    }
}
