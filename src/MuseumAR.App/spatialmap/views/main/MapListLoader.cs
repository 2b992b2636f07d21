using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Threading;
using MuseumAR.Engine;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// Reads the map list for the grid off the main thread, so a store of thousands of records never
/// holds up a frame: the store's records are read on the SDK's worker, for their identity alone
/// (every file checked whole, its props left out: a list of thousands of layouts would otherwise
/// fill the heap, and its collections would stop the frames), and handed over at the frame's
/// dispatch in batches as they are read (small ones first, so the first cells come at once);
/// then, with a shared map service, the service's maps this device has no record of get a record
/// each (its identity, no props), written in one batch on the worker, and are handed over the same
/// way; a list that cannot be had is shown in a popup. A new <see cref="Start"/> or
/// <see cref="Stop"/> drops whatever an earlier start still has to hand over.
/// </summary>
internal sealed class MapListLoader
{
    private const int FirstBatch = 8, LargestBatch = 512;

    private readonly EngineRuntime runtime;
    private int started;

    public MapListLoader(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>True from <see cref="Start"/> until the store's records have all been handed over.</summary>
    public bool ReadingStore { get; private set; }

    /// <summary>
    /// Starts reading: <paramref name="fromStore"/> gets the store's records and then
    /// <paramref name="fromService"/> the new records of the service's maps, in batches, on the main thread.
    /// </summary>
    public void Start(Action<List<MapMeta>> fromStore, Action<List<MapMeta>> fromService)
    {
        var run = ++started;
        ReadingStore = true;
        var sdk = HallSense.Find(runtime);
        if (sdk is null)
        {
            // No SDK, no worker (an engine without it): the store is read at once, as it always was.
            fromStore(MapMetaManager.LoadAll());
            ReadingStore = false;
            return;
        }
        var worker = sdk.Worker;
        worker.Run(() =>
        {
            var known = new HashSet<string>(StringComparer.Ordinal);
            var batch = new List<MapMeta>(FirstBatch);
            // Names and identities only: the records' props are read when a map is picked.
            MapMetaManager.ReadAll(meta =>
            {
                known.Add(meta.Map.ID);
                batch.Add(meta);
                if (batch.Count < batch.Capacity) return;
                Hand(worker, run, batch, fromStore);
                batch = new List<MapMeta>(Math.Min(2 * batch.Capacity, LargestBatch));
            }, withProps: false);
            var last = batch;
            worker.Post(() =>
            {
                if (run != started) return;
                fromStore(last);
                ReadingStore = false;
                ListService(sdk, run, known, fromService);
            });
        });
    }

    /// <summary>Drops whatever the last start has still to hand over.</summary>
    public void Stop()
    {
        started++;
        ReadingStore = false;
    }

    private void Hand(ArWorkerThread worker, int run, List<MapMeta> batch, Action<List<MapMeta>> to) =>
        worker.Post(() =>
        {
            if (run == started) to(batch);
        });

    // The service's maps join the list: each one this device has no record of gets one. Records
    // whose map the service no longer has stay; loading them fails with the service's reason.
    private void ListService(HallSense sdk, int run, HashSet<string> known, Action<List<MapMeta>> fromService)
    {
        var service = sdk.MapService;
        if (service.Remote is null) return;
        service.ListRemote((maps, error) =>
        {
            if (run != started) return;
            if (maps is null)
            {
                // The service logged why; the device's own records are listed, and the user is told.
                Popup.Show(runtime, error, 5);
                return;
            }
            sdk.Worker.Run(() =>
            {
                var fresh = new List<MapMeta>();
                foreach (var map in maps)
                {
                    // A file that is there but was not listed is left alone: a record this device
                    // wrote meanwhile (a map it hosted while the list was read), or one it could not read.
                    if (!known.Add(map.ID) || MapMetaManager.HoldsFileFor(map.ID)) continue;
                    fresh.Add(new MapMeta(map, new List<MapMeta.PropInfo>()));
                }
                if (fresh.Count == 0) return;
                // The store logged any it could not write; those are listed at a later showing.
                var written = MapMetaManager.SaveAll(fresh);
                for (var i = 0; i < written.Count; i += LargestBatch)
                    Hand(sdk.Worker, run, written.GetRange(i, Math.Min(LargestBatch, written.Count - i)), fromService);
            });
        });
    }
}
