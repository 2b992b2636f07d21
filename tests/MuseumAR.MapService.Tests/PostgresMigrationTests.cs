using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests;

public sealed class PostgresMigrationTests
{
    [Theory, Store(StoreAttribute.Postgres)]
    public async Task A_database_of_the_first_schema_gets_layouts_with_an_empty_one_for_each_ready_map(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        var ready = Guid.NewGuid();
        var deleted = Guid.NewGuid();
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            Assert.Equal(0, PostgresSchema.Migrate(c, target: 1));
            await using var cmd = new NpgsqlCommand($"INSERT INTO maps (id, name, state) VALUES ('{ready}', 'Old hall', 'ready'), ('{deleted}', 'Gone', 'deleted')", c);
            await cmd.ExecuteNonQueryAsync();
        }
        using var opened = new PostgresMapStore(DatabaseAddress.Parse(database.Url));
        Assert.Equal((1L, "[]"), await opened.GetLayoutAsync(ready.ToString(), CancellationToken.None));
        Assert.Null(await opened.GetLayoutAsync(deleted.ToString(), CancellationToken.None));
        Assert.Equal("Old hall", Assert.Single(await opened.ListAsync(CancellationToken.None)).Name);
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            Assert.Equal(PostgresSchema.Version, PostgresSchema.Migrate(c));
        }
        _ = store; // the row that runs this names its store: PostgreSQL only
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Maps_of_a_database_from_before_the_change_sequence_are_numbered_oldest_first_and_new_ones_follow(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        var (older, newer, gone) = (Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid());
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            Assert.Equal(0, PostgresSchema.Migrate(c, target: 3));
            await using var cmd = new NpgsqlCommand($"""
                INSERT INTO maps (id, name, state, created) VALUES
                    ('{newer}', 'Newer', 'ready', '2026-03-01Z'), ('{gone}', 'Gone', 'deleted', '2026-02-01Z'),
                    ('{older}', 'Older', 'ready', '2026-01-01Z'), ('{Guid.NewGuid()}', 'Half', 'incoming', '2026-01-15Z');
                INSERT INTO layouts VALUES ('{newer}', 1, '[]'), ('{older}', 1, '[]');
                """, c);
            await cmd.ExecuteNonQueryAsync();
        }
        using var opened = new PostgresMapStore(DatabaseAddress.Parse(database.Url));
        var hosted = await StoreUnderTest.HostAsync(opened, "Hosted after", MapBodies.MapFileOf(0));

        Assert.Equal(["Older", "Newer", "Hosted after"], (await opened.ListAsync(CancellationToken.None)).Select(m => m.Name));
        var page = (await opened.ListPageAsync(older.ToString(), 1, CancellationToken.None))!;
        Assert.Equal(("Newer", true, 4L), (Assert.Single(page.Maps).Name, page.More, page.Sequence));
        Assert.Equal([(1L, older.ToString(), false), (2L, gone.ToString(), true), (3L, newer.ToString(), false), (4L, hosted.Id, false)],
            (await opened.ChangesAsync(0, 10, CancellationToken.None)).Changes.Select(c => (c.Seq, c.Id, c.Map is null)));
        _ = store; // the row that runs this names its store: PostgreSQL only
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task A_database_of_a_newer_schema_is_refused_rather_than_used(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        await using (var c = new NpgsqlConnection(database.ConnectionString))
        {
            await c.OpenAsync();
            PostgresSchema.Migrate(c);
            await using var cmd = new NpgsqlCommand("UPDATE schema_version SET version = 99", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var e = Assert.Throws<InvalidOperationException>(() => new PostgresMapStore(DatabaseAddress.Parse(database.Url)));
        Assert.Contains("schema version 99", e.Message);
        _ = store; // the row that runs this names its store: PostgreSQL only
    }
}
