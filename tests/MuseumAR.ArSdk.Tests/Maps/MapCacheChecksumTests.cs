using System.Security.Cryptography;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>
/// The map cache keeps each map's checksum beside it and checks every load by it: bytes changed in
/// a cached copy, even where the file still reads as a map, are damage, and the map is fetched again.
/// </summary>
public sealed class MapCacheChecksumTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "hallsense-tests", "checksum-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private string Cache => Path.Combine(data, "mapcache");

    private static string Sum(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Hosts a map on the embedded service and loads it once, so the cache holds it; returns its identifier.</summary>
    private string HostAndCache()
    {
        using var f = new HallFixture(data);
        var id = f.BuildAndHost("Hall", () => f.Host.RunSeconds(2.5)).ID;
        var (_, worker) = f.StartSession();
        var manager = f.Manager(worker, new MapInfo(id, "Hall"));
        Assert.True(f.Host.RunUntil(() => manager.IsLoaded, 600));
        return id;
    }

    // The load after the change: its log and whether the cache now holds the service's bytes with their checksum.
    private (IReadOnlyList<LogEntry> Log, bool Loaded) LoadAgain(string id)
    {
        using var f = new HallFixture(data);
        var (_, worker) = f.StartSession();
        var manager = f.Manager(worker, new MapInfo(id, "Hall"));
        var loaded = f.Host.RunUntil(() => manager.IsLoaded, 600);
        return (f.Runtime.Log.Entries.ToList(), loaded);
    }

    [Fact]
    public void A_cached_map_is_kept_as_the_service_sent_it_with_its_checksum()
    {
        var id = HostAndCache();
        var cached = File.ReadAllBytes(Path.Combine(Cache, id + ".map"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(data, "mapservice", id + ".map")), cached);
        Assert.Equal($"{Sum(cached)}  {id}.map\n", File.ReadAllText(Path.Combine(Cache, id + ".sha256")));
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { "another point written over the last one", "points" },
        { "the checksum file changed", "checksum" },
        { "the checksum file not one", "garbage" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_cached_copy_that_does_not_match_its_checksum_is_discarded_and_fetched_again(string what, string change)
    {
        var id = HostAndCache();
        var map = Path.Combine(Cache, id + ".map");
        var sums = Path.Combine(Cache, id + ".sha256");
        var good = File.ReadAllBytes(map);
        switch (change)
        {
            case "points":
                // Still a well-formed map: finite numbers, the right length. Only the checksum tells.
                var bad = good.ToArray();
                BitConverter.GetBytes(9.5f).CopyTo(bad, bad.Length - 12);
                File.WriteAllBytes(map, bad);
                break;
            case "checksum":
                File.WriteAllText(sums, $"{new string('0', 64)}  {id}.map\n");
                break;
            default:
                File.WriteAllText(sums, "not a checksum\n");
                break;
        }

        var (log, loaded) = LoadAgain(id);

        Assert.True(loaded, what);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.StartsWith($"The map cache entry of '{id}' could not be read; downloading it again", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(map));
        Assert.Equal($"{Sum(good)}  {id}.map\n", File.ReadAllText(sums));
    }

    [Fact]
    public void An_entry_cached_before_checksums_were_kept_is_used_and_checked_from_then_on()
    {
        var id = HostAndCache();
        var sums = Path.Combine(Cache, id + ".sha256");
        File.Delete(sums);

        var (log, loaded) = LoadAgain(id);

        Assert.True(loaded);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
        Assert.Equal($"{Sum(File.ReadAllBytes(Path.Combine(Cache, id + ".map")))}  {id}.map\n", File.ReadAllText(sums));
    }
}
