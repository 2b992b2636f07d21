using MuseumAR.ArSdk.Maps;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>The client against a hostile service: nothing is read past its cap or its deadline, the failure says what the service did, and none is tried again.</summary>
public sealed class MapServiceClientBoundsTests
{
    private const string Id = HostileMapService.MapId;

    public static TheoryData<string, HostileAnswers, string, string, long, double> Cases() => new()
    {
        // what, how the service answers, the call, what the failure says, the most bytes the client may take in
        // (its cap), the metadata deadline in seconds (long where the cap must stop the body first, even on a busy machine)
        { "an endless map list", new() { EndlessList = true }, "list", "sent more than 16 MB for its map list; stopped reading", 16L << 20, 60 },
        { "an endless layout", new() { EndlessLayout = true }, "layout", $"sent more than 1 MB for the layout of map '{Id}'; stopped reading", 1L << 20, 60 },
        { "an endless map file", new() { EndlessPoints = true }, "points", $"sent more than 512 MB for map '{Id}'; stopped reading", 512L << 20, 60 },
        { "a map file declared to be a terabyte", new() { DeclaredPoints = 1_000_000_000_000 }, "points", $"announced 1,000,000,000,000 bytes for map '{Id}', more than the 512 MB allowed; nothing was read", 0, 60 },
        { "a map list still arriving at the deadline", new() { Maps = 200, TrickleList = true }, "list", "was still sending after 1 s (asked to list its maps); stopped reading", 1L << 20, 1 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_body_past_its_cap_or_its_deadline_is_cut_and_not_asked_for_again(string what, HostileAnswers answers, string call, string message, long cap, double deadlineSeconds)
    {
        using var service = new HostileMapService(answers);
        using var client = new MapServiceClient(service.Address, null, metadataTimeout: TimeSpan.FromSeconds(deadlineSeconds), backoff: TimeSpan.FromMilliseconds(10));
        var (key, act) = call switch
        {
            "list" => ("GET /v1/maps", (Action)(() => client.List(CancellationToken.None))),
            "layout" => ($"GET /v1/maps/{Id}/layout", () => client.GetLayout(Id, CancellationToken.None)),
            _ => ($"GET /v1/maps/{Id}/points", () => client.Download(Id, null, CancellationToken.None)),
        };

        var e = Assert.Throws<MapServiceException>(act);

        Assert.True(e.Message == $"The map service at {service.Address} {message}", $"{what}: {e.Message}");
        Assert.False(e.Retryable, what);
        Assert.True(service.Requests(key) == 1, $"{what}: asked {service.Requests(key)} times");
        // The service counts what it wrote, and on loopback the kernel takes that much more into the two sockets'
        // buffers before the client has read it: the client's own reading stopped at its cap.
        Assert.True(service.BytesSent(key) <= cap + LoopbackBuffering.MostHeld, $"{what}: the service sent {service.BytesSent(key):N0} bytes");
    }

    [Fact]
    public void A_list_of_more_maps_than_the_cap_gives_the_first_ones_and_says_the_rest_were_left_out()
    {
        using var service = new HostileMapService(new HostileAnswers { Maps = MapServiceClient.MaxListedMaps + 5 });
        using var client = new MapServiceClient(service.Address, null);
        var leftOut = new List<string>();

        var maps = client.List(CancellationToken.None, leftOut.Add);

        Assert.Equal(MapServiceClient.MaxListedMaps, maps.Count);
        Assert.Equal(Id, maps[0].Id);
        Assert.Equal("Map 99999", maps[^1].Name);
        Assert.Equal($"The map service at {service.Address} lists more than 100,000 maps; only the first 100,000 are taken", Assert.Single(leftOut));
    }

    [Fact]
    public void A_list_within_the_caps_is_read_whole_and_says_nothing_was_left_out()
    {
        using var service = new HostileMapService(new HostileAnswers { Maps = 20_000 });
        using var client = new MapServiceClient(service.Address, null);
        var leftOut = new List<string>();
        Assert.Equal(20_000, client.List(CancellationToken.None, leftOut.Add).Count);
        Assert.Empty(leftOut);
    }

    public static TheoryData<string, string, bool> Tags() => new()
    {
        // what, the map file's ETag, whether the download is taken
        { "its checksum", "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(HostileMapService.MapFileBytes)) + "\"", true },
        { "its checksum in upper case", "\"" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(HostileMapService.MapFileBytes)) + "\"", true },
        { "another file's checksum", "\"" + new string('0', 64) + "\"", false },
        { "a tag that is no checksum", $"\"{Id}\"", true },
        { "a weak tag of another checksum", "W/\"" + new string('0', 64) + "\"", true },
    };

    [Theory, MemberData(nameof(Tags))]
    public void A_map_file_is_checked_by_the_checksum_its_tag_gives_and_fetched_again_when_it_does_not_match(string what, string tag, bool taken)
    {
        using var service = new HostileMapService(new HostileAnswers { PointsTag = tag });
        using var client = new MapServiceClient(service.Address, null, backoff: TimeSpan.FromMilliseconds(10));
        var key = $"GET /v1/maps/{Id}/points";
        if (taken)
        {
            Assert.True(HostileMapService.MapFileBytes.AsSpan().SequenceEqual(client.Download(Id, null, CancellationToken.None)), what);
            Assert.Equal(1, service.Requests(key));
            return;
        }
        var e = Assert.Throws<MapServiceException>(() => client.Download(Id, null, CancellationToken.None));
        Assert.Equal($"The map service at {service.Address} sent map '{Id}' in bytes that do not match its checksum", e.Message);
        Assert.Equal(3, service.Requests(key)); // tried again, whole, each time
    }
}
