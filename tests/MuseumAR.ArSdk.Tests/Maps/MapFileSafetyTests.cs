using System.Numerics;
using System.Text;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>
/// The map service and the cache with their own files gone, damaged or out of reach: identifiers
/// are never handed out twice, damaged files fail the load with the reason and a damaged cache copy
/// is fetched again, and the cache deletes only what it wrote.
/// </summary>
public sealed class MapFileSafetyTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "safety-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private static void Scan(HallFixture f) => f.Host.RunSeconds(2.5);

    // What each place holds of a first run's map when the next run, with the same seed, hosts one.
    public static TheoryData<string> WhereTheFirstIdLives => new() { "service", "cache", "device" };

    [Theory]
    [MemberData(nameof(WhereTheFirstIdLives))]
    public void An_identifier_held_by_the_service_the_cache_or_the_device_is_never_handed_out_again(string where)
    {
        string first;
        using (var f = new HallFixture(data, seed: 1)) first = f.BuildAndHost("First", () => Scan(f)).ID;
        var service = Path.Combine(data, "mapservice");
        var cache = Path.Combine(data, "mapcache");
        if (where != "service") File.Delete(Path.Combine(service, first + ".map"));
        if (where == "cache") { Directory.CreateDirectory(cache); File.WriteAllBytes(Path.Combine(cache, first + ".map"), [1, 2, 3]); }

        using var again = new HallFixture(data, seed: 1);
        if (where == "device") again.Sdk.MapService.AvoidIds(id => id == first);
        var second = again.BuildAndHost("Second", () => Scan(again)).ID;

        Assert.NotEqual(first, second);
        Assert.True(MapStorage.IsValidId(second));
    }

    [Fact]
    public void With_nothing_holding_it_the_same_seed_gives_the_same_identifier()
    {
        // The draw stays deterministic: only held identifiers are skipped.
        string first;
        using (var f = new HallFixture(data, seed: 5)) first = f.BuildAndHost("First", () => Scan(f)).ID;
        foreach (var file in Directory.GetFiles(Path.Combine(data, "mapservice"))) File.Delete(file);
        using var again = new HallFixture(data, seed: 5);
        Assert.Equal(first, again.BuildAndHost("Again", () => Scan(again)).ID);
    }

    private static byte[] GoodMap(string id) => MapBytes(id, "Hall", new Pose(Vector3.Zero, Quaternion.Identity), [new Vector3(1, 2, 3)]);

    private static byte[] MapBytes(string id, string name, Pose pose, Vector3[] points)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hallsense-tests", "bytes-" + Guid.NewGuid().ToString("N"));
        try
        {
            MapStorage.Write(new FileService(), folder, new StoredMap(id, name, pose, points, null));
            return File.ReadAllBytes(MapStorage.MapPath(folder, id));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";

    // Damage at each part of the file: a length prefix, the pose, the points.
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "bad length prefix of the identifier", b => { var c = b.ToArray(); c[8] = 0xFF; c[9] = 0xFF; c[10] = 0xFF; c[11] = 0xFF; c[12] = 0xFF; return c; }, "damaged" },
        { "identifier length past the end", b => { var c = b.ToArray(); c[8] = 0xF0; c[9] = 0x7F; return c; }, "" },
        { "cut inside the name", b => b[..50], "cut short" },
        { "infinite position", b => Patch(b, PoseAt(b), float.PositiveInfinity), "its position is not a finite point" },
        { "rotation of no length", b => { var c = b; for (var i = 0; i < 4; i++) c = Patch(c, PoseAt(b) + 12 + 4 * i, 0f); return c; }, "its rotation is not a rotation" },
        { "NaN point", b => Patch(b, b.Length - 4, float.NaN), "point 0 is not a finite point" },
        { "negative point count", b => Patch(b, b.Length - 16, BitConverter.Int32BitsToSingle(-5)), "claims -5 points" },
    };

    // magic + version + id (1 + 36 bytes) + name (1 + 4 bytes): the pose starts here.
    private static int PoseAt(byte[] _) => 4 + 4 + 37 + 5;

    private static byte[] Patch(byte[] bytes, int at, float value)
    {
        var c = bytes.ToArray();
        BitConverter.GetBytes(value).CopyTo(c, at);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_map_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var folder = Path.Combine(data, "mapservice");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(MapStorage.MapPath(folder, Id), damage(GoodMap(Id)));

        var e = Assert.Throws<InvalidDataException>(() => MapStorage.Read(new FileService(), folder, Id));

        Assert.Contains(Id + ".map", e.Message);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_damaged_service_map_fails_the_load_with_its_reason_and_the_next_load_works_once_it_is_mended()
    {
        string id;
        using (var f = new HallFixture(data)) id = f.BuildAndHost("Hall", () => Scan(f)).ID;
        var mapFile = Path.Combine(data, "mapservice", id + ".map");
        var good = File.ReadAllBytes(mapFile);
        var bad = good.ToArray();
        bad[8] = 0xFF; bad[9] = 0xFF; bad[10] = 0xFF; bad[11] = 0xFF; bad[12] = 0xFF; // the identifier's length prefix
        File.WriteAllBytes(mapFile, bad);

        using var f2 = new HallFixture(data);
        var (_, worker) = f2.StartSession();
        var results = new List<(bool Ok, string Error)>();
        var manager = f2.Manager(worker, new MapInfo(id, "Hall"));
        manager.MapLoad += (_, ok, error) => results.Add((ok, error));
        Assert.True(f2.Host.RunUntil(() => results.Count == 1, 600));

        Assert.False(results[0].Ok);
        Assert.Contains("is damaged", results[0].Error);
        Assert.False(manager.IsLoaded);

        File.WriteAllBytes(mapFile, good);
        var again = f2.Manager(worker, new MapInfo(id, "Hall"));
        var loaded = false;
        again.MapLoad += (_, ok, _) => loaded = ok;
        Assert.True(f2.Host.RunUntil(() => loaded, 600));
    }

    [Fact]
    public void A_damaged_cache_copy_is_discarded_and_the_map_fetched_again_from_the_service()
    {
        string id;
        using (var f = new HallFixture(data)) id = f.BuildAndHost("Hall", () => Scan(f)).ID;
        var cache = Path.Combine(data, "mapcache");
        Directory.CreateDirectory(cache);
        var cached = Path.Combine(cache, id + ".map");
        var bad = File.ReadAllBytes(Path.Combine(data, "mapservice", id + ".map"));
        bad[8] = 0xFF; bad[9] = 0xFF; bad[10] = 0xFF; bad[11] = 0xFF; bad[12] = 0xFF;
        File.WriteAllBytes(cached, bad);

        using var f2 = new HallFixture(data);
        var (_, worker) = f2.StartSession();
        var manager = f2.Manager(worker, new MapInfo(id, "Hall"));
        var outcome = (Ok: false, Error: "none");
        manager.MapLoad += (_, ok, error) => outcome = (ok, error);
        Assert.True(f2.Host.RunUntil(() => manager.IsLoaded, 600), outcome.Error);

        Assert.Contains(f2.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"The map cache entry of '{id}' could not be read", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(data, "mapservice", id + ".map")), File.ReadAllBytes(cached)); // the download replaced it
    }

    [Fact]
    public void Clearing_the_cache_deletes_only_its_own_files_each_logged_and_never_through_a_link()
    {
        using var f = new HallFixture(data);
        var cache = Path.Combine(data, "mapcache");
        Directory.CreateDirectory(cache);
        var outside = Path.Combine(data, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, Id + ".map"), [1]);
        File.WriteAllBytes(Path.Combine(cache, Id + ".map"), [1]);
        File.WriteAllBytes(Path.Combine(cache, Id + ".png"), [1]);
        File.WriteAllBytes(Path.Combine(cache, "holiday.png"), [1]);   // a foreign picture
        File.WriteAllBytes(Path.Combine(cache, "notes.map"), [1]);     // not a name the cache writes
        var other = "1b4e28ba-2fa1-41d2-883f-0016d3cca427";
        File.CreateSymbolicLink(Path.Combine(cache, other + ".map"), Path.Combine(outside, Id + ".map"));

        var left = f.Sdk.Cache.Clear();

        Assert.Empty(left);
        Assert.Equal([other + ".map", "holiday.png", "notes.map"], Directory.GetFileSystemEntries(cache).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(outside, Id + ".map")));
        var infos = f.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text).ToArray();
        Assert.Equal([$"Map cache: deleted {Id}.map", $"Map cache: deleted {Id}.png"], infos);
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_not_emptied_and_that_is_told()
    {
        var elsewhere = Path.Combine(data, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllBytes(Path.Combine(elsewhere, Id + ".map"), [1]);
        File.WriteAllBytes(Path.Combine(elsewhere, "photo.png"), [1]);
        Directory.CreateSymbolicLink(Path.Combine(data, "mapcache"), elsewhere);
        using var f = new HallFixture(data);

        var left = f.Sdk.Cache.Clear();

        Assert.Equal(["the map cache folder is a link"], left);
        Assert.Equal(2, Directory.GetFiles(elsewhere).Length);
        Assert.Single(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("is a link; nothing is deleted through it"));
    }

    [Fact]
    public void A_cache_file_that_cannot_be_deleted_is_named_and_the_others_still_go()
    {
        using var f = new HallFixture(data);
        var cache = Path.Combine(data, "mapcache");
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, Id + ".map"), [1]);
        File.WriteAllBytes(Path.Combine(cache, Id + ".png"), [1]);
        f.Runtime.Files.FailNext(FileOperation.Delete, Id + ".map", "Device or resource busy");

        var left = f.Sdk.Cache.Clear();

        Assert.Equal([$"{Id}.map: Device or resource busy"], left);
        Assert.Equal([Id + ".map"], Directory.GetFiles(cache).Select(Path.GetFileName));
    }

    [Fact]
    public void A_host_whose_preview_cannot_be_written_leaves_no_map_file_behind()
    {
        using var f = new HallFixture(data);
        var (_, worker) = f.StartSession();
        var builder = f.Builder(worker);
        Scan(f);
        f.Runtime.Files.InjectFaults((op, path) => op == FileOperation.Write && path.EndsWith(".png", StringComparison.Ordinal) ? new IOException("No space left on device") : null);
        var result = (Done: false, Ok: true, Error: "");
        builder.MapHost += (_, ok, error) => result = (true, ok, error);

        builder.Host("Full disk", new Imaging.ArImage(Imaging.ImageBuffer.Wrap(new byte[16]), Imaging.PixelFormat.RGBA8888, 2, 2));
        Assert.True(f.Host.RunUntil(() => result.Done, 600));

        Assert.False(result.Ok);
        Assert.Contains("No space left on device", result.Error);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "mapservice")));
    }
}
