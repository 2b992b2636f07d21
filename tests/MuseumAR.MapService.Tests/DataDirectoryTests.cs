using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>The SQLite store's data directory: one service at a time, and nothing removed that the database does not account for.</summary>
public sealed class DataDirectoryTests
{
    [Fact]
    public async Task A_second_service_on_the_same_data_is_refused_naming_the_first_whose_upload_in_progress_and_maps_are_unharmed()
    {
        using var data = new TempFolder();
        using var first = ServerProcess.Start(data.Path);
        using var client = new HttpClient { BaseAddress = first.Address };
        var kept = await client.PostAsync("/v1/maps", MapBodies.Host("Kept", MapBodies.MapFileOf(50)));
        Assert.Equal(HttpStatusCode.Created, kept.StatusCode);
        var upload = MapBodies.MapFileOf(200_000);
        var stall = new StallingBody(upload, upload.Length / 2);
        var posting = client.PostAsync("/v1/maps", MapBodies.Host("In progress", new StreamContent(stall)));
        await stall.Stalled.WaitAsync(TimeSpan.FromSeconds(30));
        await WaitUntil(() => Directory.EnumerateFiles(Path.Combine(data.Path, "incoming")).Any(f => new FileInfo(f).Length > 0));

        var (exit, said) = ServerProcess.RunToExit(["--urls", "http://127.0.0.1:0", "--data", data.Path]);

        Assert.Equal(2, exit);
        Assert.Contains($"{data.Path} is in use by another map service (process {first.Id})", said);
        Assert.DoesNotContain("   at ", said);
        stall.Resume();
        var created = await posting;
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        Assert.Equal(new[] { "Kept", "In progress" }, (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!.Select(m => m.Name));
        Assert.Equal(map.Size, (await client.GetByteArrayAsync($"/v1/maps/{map.Id}/points")).Length);
    }

    [Fact]
    public async Task Stores_opened_together_on_one_folder_let_exactly_one_in_and_the_next_once_it_is_closed()
    {
        using var data = new TempFolder();
        var attempts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() =>
        {
            try { return (Store: new SqliteMapStore(data.Path, NullLogger.Instance), Refusal: (string?)null); }
            catch (InvalidOperationException e) { return (Store: (SqliteMapStore?)null, Refusal: e.Message); }
        })));
        var opened = Assert.Single(attempts, a => a.Store is not null).Store!;
        Assert.All(attempts.Where(a => a.Store is null), a => Assert.Contains($"in use by another map service (process {Environment.ProcessId})", a.Refusal));
        var map = await StoreUnderTest.HostAsync(opened, "Hall north", MapBodies.MapFileOf(10));
        opened.Dispose();

        using var next = new SqliteMapStore(data.Path, NullLogger.Instance);
        Assert.Equal(map, Assert.Single(next.List()));
    }

    /// <summary>What is done to maps.db, how many maps lie beside it, and what the refusal says.</summary>
    public static TheoryData<string, int, string> LostDatabases() => new()
    {
        { "removed", 3, "holds 3 map files but no map database; restore maps.db or start on an empty directory" },
        { "emptied", 3, "holds 3 map files but no map database; restore maps.db or start on an empty directory (maps.db is empty)" },
        { "damaged", 3, "holds 3 map files but no map database; restore maps.db or start on an empty directory (maps.db cannot be read: " },
        { "another program's", 3, "holds 3 map files but no map database; restore maps.db or start on an empty directory (maps.db holds no maps)" },
        { "damaged", 0, "maps.db is not a map database this service can read" },
    };

    [Theory, MemberData(nameof(LostDatabases))]
    public async Task A_database_that_is_gone_or_unreadable_ends_the_start_and_every_file_stays_as_it_was(string damage, int maps, string refusal)
    {
        using var data = new TempFolder();
        using (var store = new SqliteMapStore(data.Path, NullLogger.Instance))
        {
            for (var i = 0; i < maps; i++) await StoreUnderTest.HostAsync(store, $"Hall {i}", MapBodies.MapFileOf(40 + i));
        }
        var database = Path.Combine(data.Path, "maps.db");
        switch (damage)
        {
            case "removed":
                File.Delete(database);
                break;
            case "emptied":
                File.WriteAllBytes(database, []);
                break;
            case "damaged":
                File.WriteAllBytes(database, RandomNumberGenerator.GetBytes((int)new FileInfo(database).Length));
                break;
            case "another program's":
                File.Delete(database);
                using (var c = new SqliteConnection($"Data Source={database};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('not maps')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        var before = Snapshot(data.Path);

        var (exit, said) = ServerProcess.RunToExit(["--urls", "http://127.0.0.1:0", "--data", data.Path]);

        Assert.Equal(2, exit);
        Assert.True(said.Contains(refusal, StringComparison.Ordinal), said);
        Assert.DoesNotContain("   at ", said);
        Assert.Equal(maps, Directory.EnumerateFiles(Path.Combine(data.Path, "maps")).Count());
        Assert.Equal(before, Snapshot(data.Path));
    }

    [Fact]
    public async Task The_start_removes_only_unfinished_uploads_and_the_files_of_failed_or_deleted_maps()
    {
        using var data = new TempFolder();
        string ready, deleted, later;
        var backup = Path.Combine(data.Path, "maps.db.backup");
        using (var store = new SqliteMapStore(data.Path, NullLogger.Instance))
        {
            ready = (await StoreUnderTest.HostAsync(store, "Ready", MapBodies.MapFileOf(10))).Id;
            deleted = (await StoreUnderTest.HostAsync(store, "Deleted", MapBodies.MapFileOf(10))).Id;
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(data.Path, "maps.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"VACUUM INTO '{backup}'";
                cmd.ExecuteNonQuery();
            }
            // Hosted after the backup: the restored database will not know it.
            later = (await StoreUnderTest.HostAsync(store, "Later", MapBodies.MapFileOf(10))).Id;
        }
        File.Move(backup, Path.Combine(data.Path, "maps.db"), overwrite: true);
        var maps = Path.Combine(data.Path, "maps");
        // The deleted map's file outlived its delete; an upload was interrupted between moving its file and marking it ready.
        var interrupted = Guid.NewGuid().ToString("D");
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(data.Path, "maps.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE maps SET state = 'deleted' WHERE id = '{deleted}'; INSERT INTO maps (id, name, state, created) VALUES ('{interrupted}', 'Cut', 'incoming', '2026-01-02T03:04:05.000Z')";
            cmd.ExecuteNonQuery();
        }
        File.WriteAllBytes(Path.Combine(maps, interrupted + ".map"), MapBodies.MapFileOf(10));
        File.WriteAllBytes(Path.Combine(data.Path, "incoming", Guid.NewGuid() + ".map.part"), [1, 2, 3]);

        using var reopened = new SqliteMapStore(data.Path, NullLogger.Instance);

        Assert.Equal(new[] { ready }, reopened.List().Select(m => m.Id));
        Assert.Equal(new[] { later + ".map", ready + ".map" }.Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(maps).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data.Path, "incoming")));
        Assert.Null(reopened.Find(later));
    }

    /// <summary>Every file under the folder with a hash of its bytes.</summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))
            .Order(StringComparer.Ordinal).ToArray();

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++) await Task.Delay(100);
        Assert.True(condition(), "the service never started writing the upload");
    }
}
