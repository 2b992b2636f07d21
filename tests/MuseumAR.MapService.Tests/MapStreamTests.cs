using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// A kept map read back through the store's stream the ways the answers read it: whole, from a
/// position, back again after reading ahead (a renamed map's header), broken off early; and, on
/// PostgreSQL, what the stream does with chunks that do not add up and with an upload cut off.
/// </summary>
public sealed class MapStreamTests
{
    // 3.6 MB: four chunks of the PostgreSQL store, more left after the first kilobytes than it reads away.
    private const int Points = 300_000;

    private static async Task<byte[]> ReadFrom(Stream s, long from, int count = int.MaxValue)
    {
        s.Seek(from, SeekOrigin.Begin);
        var copy = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while (copy.Length < count && (n = await s.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - copy.Length)))) > 0) copy.Write(buffer, 0, n);
        return copy.ToArray();
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_stream_serves_the_same_bytes_from_wherever_it_is_asked_in_any_order(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(Points);
        var map = await StoreUnderTest.HostAsync(s.Store, "Hall north", file, points: Points);
        const int Chunk = 1024 * 1024;

        await using var stream = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!;
        Assert.Equal(file.Length, stream.Length);
        // Read ahead and come back (as a renamed map's header is read), then jump about: inside a
        // chunk, across its end, far ahead, behind, and to the last byte.
        Assert.Equal(file[..4096], await ReadFrom(stream, 0, 4096));
        foreach (var (from, count) in new (long, int)[] { (100, 10), (Chunk - 3, 7), (3 * Chunk + 5, 1000), (Chunk / 2, Chunk), (file.Length - 1, 10), (5, 20) })
        {
            var got = await ReadFrom(stream, from, count);
            Assert.True(file.AsSpan((int)from, Math.Min(count, file.Length - (int)from)).SequenceEqual(got), $"{count} bytes from {from}");
        }
        Assert.Equal(file[7..], await ReadFrom(stream, 7));
        Assert.Empty(await ReadFrom(stream, file.Length));
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Downloads_broken_off_early_leave_the_store_serving_every_map_whole(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(Points);
        var map = await StoreUnderTest.HostAsync(s.Store, "Hall north", file, points: Points);
        // More than a pool's worth of clients that go away after a kilobyte, or in the middle.
        for (var i = 0; i < 120; i++)
        {
            await using var stream = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!;
            await ReadFrom(stream, i % 2 == 0 ? 0 : file.Length / 2, 1024);
        }
        using (var stopped = new CancellationTokenSource())
        {
            await using var stream = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!;
            await stream.ReadExactlyAsync(new byte[1024]);
            await stopped.CancelAsync();
            // A read whose request went away (a file may still answer it from what it read ahead).
            try { await stream.ReadExactlyAsync(new byte[2 * 1024 * 1024], stopped.Token); }
            catch (OperationCanceledException) { }
        }
        await using (var whole = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!)
            Assert.Equal(file, await ReadFrom(whole, 0));
        Assert.Equal(map, await s.Store.FindAsync(map.Id, CancellationToken.None));
    }

    public static TheoryData<string, string, string> BrokenChunks() => new()
    {
        { "a chunk cut short", "UPDATE map_chunks SET data = substring(data FROM 1 FOR 1000) WHERE map_id = $1 AND seq = 1", "chunk 1 has 1000 bytes where the map's size says 1048576" },
        { "a chunk gone", "DELETE FROM map_chunks WHERE map_id = $1 AND seq = 2", "chunk 2 is missing" },
        { "the last chunk gone", "DELETE FROM map_chunks WHERE map_id = $1 AND seq = 3", "chunk 3 is missing" },
        { "a chunk too long", "UPDATE map_chunks SET data = data || '\\x00'::bytea WHERE map_id = $1 AND seq = 3", "chunk 3 has" },
    };

    [Theory, Store(StoreAttribute.Postgres, nameof(BrokenChunks))]
    public async Task Chunks_that_do_not_add_up_to_the_map_fail_the_read_saying_which(string store, string what, string damage, string message)
    {
        using var s = new StoreUnderTest(store);
        var map = await StoreUnderTest.HostAsync(s.Store, "Hall north", MapBodies.MapFileOf(Points), points: Points);
        await using (var c = new NpgsqlConnection(s.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(damage, c);
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = Guid.Parse(map.Id) });
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        await using var stream = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!;
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => ReadFrom(stream, 0));
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task An_upload_cut_off_in_the_middle_of_its_chunks_leaves_no_row_and_no_chunk(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(Points);
        await using (var upload = await s.Store.BeginHostAsync("Cut", CancellationToken.None))
        {
            await upload.Points.WriteAsync(file.AsMemory(0, 2_500_000));
            await upload.Preview.WriteAsync(MapBodies.Png);
        }
        var kept = await StoreUnderTest.HostAsync(s.Store, "Whole", file, points: Points);

        await using var c = new NpgsqlConnection(s.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT (SELECT count(*) FROM maps), (SELECT count(DISTINCT map_id) FROM map_chunks), (SELECT count(*) FROM map_chunks)", c);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        Assert.Equal((1L, 1L, 4L), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        await using var stream = (await s.Store.OpenPointsAsync(kept, CancellationToken.None))!;
        Assert.Equal(file.Length, (await ReadFrom(stream, 0)).Length);
        _ = store; // the row that runs this names its store: PostgreSQL only
    }
}
