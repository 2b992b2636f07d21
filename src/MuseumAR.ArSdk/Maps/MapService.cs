using System.Numerics;
using MuseumAR.ArSdk.Web;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The embedded map service: hosting gives a map a new identifier and keeps its points, name, preview
/// and true pose in a folder under the data directory, so maps outlive the run. Answers come after
/// the network's latency in game time, on the main thread; offline and failing requests are settings.
/// </summary>
public sealed class MapService
{
    private readonly HallSense sdk;
    private readonly Random ids;
    private readonly List<Func<string, bool>> heldElsewhere = new();

    internal MapService(HallSense sdk, NetworkConditions network)
    {
        this.sdk = sdk;
        Network = network;
        // Identifiers come from the seed, so a scripted run names its maps the same way every time.
        ids = new Random(unchecked(sdk.Runtime.Options.Seed * 7919 + 104729));
    }

    /// <summary>
    /// Adds a test for identifiers already used on this device (the app's map records): the service
    /// never hands one out, whatever the seed, so a new map never takes over an old map's record.
    /// </summary>
    public void AvoidIds(Func<string, bool> isHeld) => heldElsewhere.Add(isHeld);

    /// <summary>The network between the app and the service.</summary>
    public NetworkConditions Network { get; }

    /// <summary>Where the service keeps its maps.</summary>
    public string Folder => sdk.Runtime.App.Directories.MapService;

    /// <summary>The identifiers of the maps kept, in ordinal order.</summary>
    public IReadOnlyList<string> MapIds()
    {
        var files = sdk.Runtime.Files;
        if (!files.DirectoryExists(Folder)) return Array.Empty<string>();
        return files.ListFiles(Folder, "*.map").Select(Path.GetFileNameWithoutExtension).Where(MapStorage.IsValidId).Select(id => id!).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Hosts a map; <paramref name="done"/> gets the new map's identity, success and an error text, after the latency.</summary>
    internal void Host(string name, Vector3[] points, Pose pose, byte[]? previewPng, Action<MapInfo, bool, string> done, uint[]? descriptors = null)
    {
        var refusal = Network.Decide("Hosting the map");
        sdk.After(Network.LatencySeconds, () =>
        {
            if (refusal is not null)
            {
                done(new MapInfo("", name), false, refusal);
                return;
            }
            var id = NewId();
            try
            {
                MapStorage.Write(sdk.Runtime.Files, Folder, new StoredMap(id, name, pose, points, previewPng, descriptors));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sdk.Runtime.Log.Error($"The map service could not store map '{name}': {e.Message}");
                done(new MapInfo("", name), false, "Hosting the map failed: " + e.Message);
                return;
            }
            done(new MapInfo(id, name), true, "");
        });
    }

    /// <summary>Fetches a map after the latency: the map, or null and an error text.</summary>
    internal void Download(string id, Action<StoredMap?, string> done)
    {
        var refusal = Network.Decide("Downloading the map");
        sdk.After(Network.LatencySeconds, () =>
        {
            if (refusal is not null) { done(null, refusal); return; }
            if (!MapStorage.IsValidId(id)) { done(null, $"'{id}' is not a map identifier"); return; }
            if (!MapStorage.Exists(sdk.Runtime.Files, Folder, id)) { done(null, $"map '{id}' is not on the map service"); return; }
            try
            {
                done(MapStorage.Read(sdk.Runtime.Files, Folder, id), "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                sdk.Runtime.Log.Error($"The map service could not read map '{id}': {e.Message}");
                done(null, e.Message);
            }
        });
    }

    private string NewId()
    {
        var bytes = new byte[16];
        while (true)
        {
            ids.NextBytes(bytes);
            bytes[7] = (byte)((bytes[7] & 0x0f) | 0x40); // version 4
            bytes[8] = (byte)((bytes[8] & 0x3f) | 0x80); // variant
            var id = new Guid(bytes).ToString("D");
            // Draws again, deterministically, past every identifier the service, the cache or the device holds.
            if (!MapStorage.Exists(sdk.Runtime.Files, Folder, id) && !sdk.Cache.Contains(id) && !heldElsewhere.Any(held => held(id))) return id;
        }
    }
}
