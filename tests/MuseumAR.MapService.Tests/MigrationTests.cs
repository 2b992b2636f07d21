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
}
