using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

public sealed class MigrationTests
{
    [Fact]
    public void A_database_of_the_first_schema_gets_layouts_with_an_empty_one_for_each_map_it_has()
    {
        using var data = new TempFolder();
        var ready = Guid.NewGuid().ToString("D");
        var deleted = Guid.NewGuid().ToString("D");
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data.Path, "maps.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The first schema, as services before layouts made it.
            cmd.CommandText = $"""
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                INSERT INTO schema_version VALUES (1);
                CREATE TABLE maps (id TEXT PRIMARY KEY, name TEXT NOT NULL, state TEXT NOT NULL, created TEXT NOT NULL,
                    points INTEGER NOT NULL DEFAULT 0, size INTEGER NOT NULL DEFAULT 0, preview_size INTEGER NOT NULL DEFAULT 0);
                INSERT INTO maps (id, name, state, created) VALUES ('{ready}', 'Old hall', 'ready', '2026-01-02T03:04:05.000Z');
                INSERT INTO maps (id, name, state, created) VALUES ('{deleted}', 'Gone', 'deleted', '2026-01-02T03:04:05.000Z');
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteMapStore(data.Path, NullLogger.Instance);
        Assert.Equal((1L, "[]"), store.GetLayout(ready));
        Assert.Null(store.GetLayout(deleted));
        Assert.Equal("Old hall", Assert.Single(store.List()).Name);
    }

    [Fact]
    public async Task Maps_of_a_database_from_before_the_change_sequence_are_numbered_oldest_first_and_new_ones_follow()
    {
        using var data = new TempFolder();
        var (older, newer, gone) = (Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"));
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data.Path, "maps.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Schema 3, as services before the change sequence made it; rows not in the order they were made.
            cmd.CommandText = $"""
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                INSERT INTO schema_version VALUES (3);
                CREATE TABLE maps (id TEXT PRIMARY KEY, name TEXT NOT NULL, state TEXT NOT NULL, created TEXT NOT NULL,
                    points INTEGER NOT NULL DEFAULT 0, size INTEGER NOT NULL DEFAULT 0, preview_size INTEGER NOT NULL DEFAULT 0,
                    features_size INTEGER NOT NULL DEFAULT 0);
                CREATE INDEX maps_ready ON maps (state, created, id);
                CREATE TABLE layouts (map_id TEXT PRIMARY KEY REFERENCES maps (id), version INTEGER NOT NULL, body TEXT NOT NULL);
                INSERT INTO maps (id, name, state, created) VALUES ('{newer}', 'Newer', 'ready', '2026-03-01T00:00:00.000Z');
                INSERT INTO maps (id, name, state, created) VALUES ('{gone}', 'Gone', 'deleted', '2026-02-01T00:00:00.000Z');
                INSERT INTO maps (id, name, state, created) VALUES ('{older}', 'Older', 'ready', '2026-01-01T00:00:00.000Z');
                INSERT INTO maps (id, name, state, created) VALUES ('{Guid.NewGuid():D}', 'Failed', 'failed', '2026-01-15T00:00:00.000Z');
                INSERT INTO layouts VALUES ('{newer}', 1, '[]'), ('{older}', 1, '[]');
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteMapStore(data.Path, NullLogger.Instance);
        var hosted = await StoreUnderTest.HostAsync(store, "Hosted after", MapBodies.MapFileOf(0));

        Assert.Equal(["Older", "Newer", "Hosted after"], store.List().Select(m => m.Name));
        var page = store.ListPage(older, 1)!;
        Assert.Equal(("Newer", true, 4L), (Assert.Single(page.Maps).Name, page.More, page.Sequence));
        Assert.Equal([(1L, older, false), (2L, gone, true), (3L, newer, false), (4L, hosted.Id, false)],
            store.Changes(0, 10).Changes.Select(c => (c.Seq, c.Id, c.Map is null)));
    }
}
