using System.Numerics;
using MuseumAR.ArSdk.Web;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The embedded map service: hosting gives a map a new identifier and keeps its points, name, preview
/// and true pose in a folder under the data directory, so maps outlive the run. Answers come after
/// the network's latency in game time, on the main thread; the files themselves are written and read
/// on the SDK's worker. Offline and failing requests are settings.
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

    /// <summary>The name of the data directory's folder the embedded service keeps its maps in.</summary>
    public const string FolderName = "mapservice";

    /// <summary>
    /// The HTTP map service this one stands for, or null for the embedded one. The network's
    /// latency, offline and failing requests still apply, on this side, before a request goes out.
    /// </summary>
    public MapServiceClient? Remote { get; private set; }

    /// <summary>Talks to the HTTP map service from now on; requests of the scene that is open when it ends are cancelled.</summary>
    public void UseRemote(MapServiceClient client)
    {
        Remote = client;
        sdk.Runtime.SceneLoading += _ => CancelRequests();
    }

    private CancellationTokenSource requests = new();

    /// <summary>Cancelled when the scene that is open now ends; read on the main thread.</summary>
    internal CancellationToken SceneRequests => requests.Token;

    private void CancelRequests()
    {
        // The scene that asked is gone: its transfers stop, and their answers find no controller.
        requests.Cancel();
        requests.Dispose();
        requests = new CancellationTokenSource();
    }

    /// <summary>Runs an HTTP call on the worker thread and hands its outcome to <paramref name="done"/> on the main thread, after the latency.</summary>
    private void CallRemote<T>(Func<MapServiceClient, CancellationToken, T> call, Action<T?, string> done, string what)
    {
        var client = Remote!;
        var cancel = requests.Token;
        sdk.Worker.Run(() =>
        {
            T? result = default;
            var error = "";
            try
            {
                result = call(client, cancel);
            }
            catch (MapServiceException e)
            {
                error = e.Message;
            }
            catch (OperationCanceledException)
            {
                error = $"{what} was cancelled: the scene ended";
            }
            var message = error;
            sdk.Worker.Post(() =>
            {
                if (message.Length > 0) sdk.Runtime.Log.Error($"{what} failed: {message}");
                sdk.After(Network.LatencySeconds, () => done(result, message));
            });
        });
    }

    /// <summary>Where the service keeps its maps.</summary>
    public string Folder => sdk.Runtime.App.Directories.Folder(FolderName);

    /// <summary>The identifiers of the maps kept, in ordinal order.</summary>
    public IReadOnlyList<string> MapIds()
    {
        var files = sdk.Runtime.Files;
        if (!files.DirectoryExists(Folder)) return Array.Empty<string>();
        return files.ListFiles(Folder, "*.map").Select(Path.GetFileNameWithoutExtension).Where(MapStorage.IsValidId).Select(id => id!).Order(StringComparer.Ordinal).ToArray();
    }

    // What this run knows of the HTTP service's maps; touched only by jobs on the worker.
    private readonly RemoteCatalogue catalogue = new();

    /// <summary>
    /// Lists the HTTP map service's maps, in the order they were hosted: <paramref name="done"/> gets
    /// them (or null and an error text) on the main thread after the latency. The first listing of a
    /// run reads them page by page; later ones ask only what changed since (hosted, renamed, deleted).
    /// A service listing more than the client takes gives the first ones and a warning in the log.
    /// Only going offline applies; failing the next requests is kept for the hosts and downloads a
    /// script counts on.
    /// </summary>
    public void ListRemote(Action<IReadOnlyList<MapInfo>?, string> done)
    {
        if (Remote is null) throw new InvalidOperationException("listing needs the HTTP map service (--map-service)");
        if (Network.Offline)
        {
            sdk.After(Network.LatencySeconds, () => done(null, "Listing the maps failed: the service cannot be reached (offline)"));
            return;
        }
        CallRemote<(IReadOnlyList<MapInfo> Maps, string LeftOut)?>((c, ct) =>
        {
            var maps = catalogue.Refresh(c, ct);
            return (maps, catalogue.LeftOut);
        }, (result, error) =>
        {
            if (result is { LeftOut.Length: > 0 } r) sdk.Runtime.Log.Warning(r.LeftOut);
            done(result?.Maps, error);
        }, "Listing the maps");
    }

    /// <summary>Fetches a map's layout from the HTTP map service: <paramref name="done"/> gets it (or null and an error text) on the main thread.</summary>
    public void FetchLayout(string id, Action<RemoteLayout?, string> done)
    {
        if (Remote is null) throw new InvalidOperationException("layouts need the HTTP map service (--map-service)");
        if (Network.Offline)
        {
            sdk.After(Network.LatencySeconds, () => done(null, "Fetching the layout failed: the service cannot be reached (offline)"));
            return;
        }
        CallRemote((c, ct) => c.GetLayout(id, ct), done, "Fetching the layout");
    }

    /// <summary>
    /// Publishes a map's layout (its props as the records write them) naming the version this device
    /// last saw (1, a new map's, when it has seen none); <paramref name="done"/> hears the outcome, the
    /// layout's version now (the new one when published, the service's when in conflict, else 0) and
    /// the error text, on the main thread.
    /// </summary>
    public void PublishLayout(string id, long seenVersion, string propsJson, Action<LayoutPublish, long, string> done)
    {
        if (Remote is null) throw new InvalidOperationException("layouts need the HTTP map service (--map-service)");
        if (Network.Offline)
        {
            sdk.After(Network.LatencySeconds, () => done(LayoutPublish.Failed, 0, "Publishing the layout failed: the service cannot be reached (offline)"));
            return;
        }
        var seen = Math.Max(1, seenVersion);
        CallRemote<(LayoutPublish, long)?>((c, ct) =>
        {
            try { return (LayoutPublish.Published, c.PutLayout(id, seen, propsJson, ct)); }
            catch (LayoutConflictException e) { return (LayoutPublish.Conflict, e.CurrentVersion); }
            catch (MapServiceException e) when (e.NotOnService) { return (LayoutPublish.NotOnService, 0); }
        }, (result, error) =>
        {
            if (result is not { } r) { done(LayoutPublish.Failed, 0, error); return; }
            if (r.Item1 == LayoutPublish.Conflict) sdk.Runtime.Log.Warning($"The layout of map '{id}' was changed on another device (now at version {r.Item2}; this device saw {seen})");
            if (r.Item1 == LayoutPublish.NotOnService) sdk.Runtime.Log.Warning($"The layout of map '{id}' was not published: the map is no longer on the map service at {Remote?.Address}");
            done(r.Item1, r.Item2, "");
        }, "Publishing the layout");
    }

    /// <summary>
    /// Hosts a map (with the feature descriptors and point errors of device sensing, if any); <paramref name="done"/>
    /// gets the new map's identity, success and an error text, on the main thread. After the latency
    /// the map's files are written on the SDK's worker; the answer comes at the dispatch of the
    /// frame the write ends in.
    /// </summary>
    internal void Host(string name, Vector3[] points, Pose pose, byte[]? previewPng, Action<MapInfo, bool, string> done, uint[]? descriptors = null, float[]? pointErrors = null, MapFormat.ImageFeatures? imageFeatures = null)
    {
        var refusal = Network.Decide("Hosting the map");
        if (Remote is not null && refusal is null)
        {
            var file = MapStorage.Encode(new StoredMap("", name, pose, points, null));
            // The descriptors go with the map, so another device can localize against it by matching.
            var features = new StoredMap("", name, pose, points, null, descriptors, pointErrors, imageFeatures).FeaturesFileBytes;
            CallRemote((c, ct) => c.Host(name, file, previewPng, features, ct), (id, error) =>
            {
                if (id is null) { done(new MapInfo("", name), false, error); return; }
                done(new MapInfo(id, name), true, "");
            }, "Hosting the map");
            return;
        }
        sdk.After(Network.LatencySeconds, () =>
        {
            if (refusal is not null)
            {
                done(new MapInfo("", name), false, refusal);
                return;
            }
            var id = NewId();
            sdk.Worker.Run(() =>
            {
                string? failure = null;
                try
                {
                    MapStorage.Write(sdk.Runtime.Files, Folder, new StoredMap(id, name, pose, points, previewPng, descriptors, pointErrors, imageFeatures));
                }
                catch (Exception e) when (FileFailure.Is(e))
                {
                    failure = e.Message;
                }
                sdk.Worker.Post(() =>
                {
                    if (failure is null)
                    {
                        done(new MapInfo(id, name), true, "");
                        return;
                    }
                    sdk.Runtime.Log.Error($"The map service could not store map '{name}': {failure}");
                    done(new MapInfo("", name), false, "Hosting the map failed: " + failure);
                });
            });
        });
    }

    /// <summary>
    /// Fetches a map after the latency: <paramref name="done"/> gets the map, or null and an error
    /// text, on the main thread. The map is read (or downloaded) on the SDK's worker, and a map read
    /// whole is handed to <paramref name="onWorker"/> there first (to keep or prepare it off the main thread).
    /// </summary>
    internal void Download(string id, Action<StoredMap?, string> done, Action<long, long>? progress = null, Action<StoredMap>? onWorker = null)
    {
        var refusal = Network.Decide("Downloading the map");
        if (Remote is not null && refusal is null && MapStorage.IsValidId(id))
        {
            CallRemote((c, ct) =>
            {
                var bytes = c.Download(id, progress is null ? null : (got, total) => sdk.Worker.Post(() => progress(got, total)), ct);
                StoredMap map;
                try
                {
                    map = MapStorage.Decode(bytes, id, $"map '{id}' from the map service at {c.Address}").WithFile(bytes);
                }
                catch (InvalidDataException e)
                {
                    throw new MapServiceException(e.Message, e);
                }
                if (c.DownloadFeatures(id, ct) is { } features)
                {
                    try
                    {
                        map = WithFeatures(map, features, c);
                    }
                    catch (InvalidDataException e)
                    {
                        throw new MapServiceException(e.Message, e);
                    }
                }
                onWorker?.Invoke(map);
                return map;
            }, done, "Downloading the map");
            return;
        }
        sdk.After(Network.LatencySeconds, () =>
        {
            if (refusal is not null) { done(null, refusal); return; }
            if (!MapStorage.IsValidId(id)) { done(null, $"'{id}' is not a map identifier"); return; }
            sdk.Worker.Run(() =>
            {
                StoredMap? map = null;
                string error = "", logged = "";
                if (!MapStorage.Exists(sdk.Runtime.Files, Folder, id)) error = $"map '{id}' is not on the map service";
                else
                {
                    try
                    {
                        map = MapStorage.Read(sdk.Runtime.Files, Folder, id);
                        onWorker?.Invoke(map);
                    }
                    catch (Exception e) when (FileFailure.Is(e) || e is InvalidDataException)
                    {
                        map = null;
                        error = e.Message;
                        logged = $"The map service could not read map '{id}': {e.Message}";
                    }
                }
                sdk.Worker.Post(() =>
                {
                    if (logged.Length > 0) sdk.Runtime.Log.Error(logged);
                    done(map, error);
                });
            });
        });
    }

    /// <summary>
    /// On the SDK's worker: a cached map without descriptors, with those the HTTP map service has for
    /// it (a map cached before they were fetched with it). Nothing is asked while offline; the map
    /// comes back as it was when the service has none or the call fails (told to <paramref name="logError"/>).
    /// </summary>
    internal StoredMap WithRemoteFeatures(StoredMap map, CancellationToken cancel, Action<string> logError)
    {
        if (Remote is not { } client || map.Descriptors is not null || map.ImageFeatures is not null || Network.Offline) return map;
        try
        {
            return client.DownloadFeatures(map.Id, cancel) is { } features ? WithFeatures(map, features, client) : map;
        }
        catch (Exception e) when (e is MapServiceException or InvalidDataException or OperationCanceledException)
        {
            logError($"Fetching the features of map '{map.Id}' failed: {e.Message}");
            return map;
        }
    }

    // The map with the features of the features file the service sent for it; throws InvalidDataException when the file does not fit the map.
    private static StoredMap WithFeatures(StoredMap map, byte[] features, MapServiceClient from) =>
        map.WithFeatures(features, $"the features of map '{map.Id}' from the map service at {from.Address}");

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
