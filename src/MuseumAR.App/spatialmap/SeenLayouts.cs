using System.Text.Json;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// What this device last saw of each map's layout on the shared map service, kept beside the
/// records in one small file ("seen-layouts.json" in the store's directory), so that it survives
/// the run: without it, the next run would take the service's layout for newer than a layout this
/// device saved but could not publish, and replace it. Read once per run on first use; every change
/// replaces the file atomically through the file service. The layout files themselves are untouched.
/// </summary>
internal static class SeenLayouts
{
    /// <summary>The file's name in the store's directory (not a ".meta" file, so the store never lists it).</summary>
    public const string FileName = "seen-layouts.json";

    private const long MaxFileBytes = 16L << 20;

    private static readonly RunStatic<State> state = new(run => new State(run.Files, run.Log, run.App.PersistentDataPath + "/SparseSpatialMap"));

    /// <summary>What this device last saw of the map's layout; <see cref="SeenLayout.None"/> when nothing.</summary>
    public static SeenLayout Of(string id)
    {
        var s = state.Value;
        lock (s) return s.Maps.GetValueOrDefault(id, SeenLayout.None);
    }

    /// <summary>Keeps what this device now knows of the map's layout; false (and logged) when the file cannot be written.</summary>
    public static bool Set(string id, SeenLayout seen)
    {
        var s = state.Value;
        lock (s)
        {
            if (s.Maps.TryGetValue(id, out var old) && old == seen) return true;
            s.Maps[id] = seen;
            return s.Write();
        }
    }

    /// <summary>Forgets a map (its record was deleted): a record made for it again starts from nothing seen.</summary>
    public static void Forget(string id) => ForgetAll([id]);

    /// <summary>Forgets many maps at once (the recycle bin deletes every record on the worker thread), with one write of the file.</summary>
    public static void ForgetAll(IEnumerable<string> ids)
    {
        var s = state.Value;
        lock (s)
        {
            var forgot = false;
            foreach (var id in ids) forgot |= s.Maps.Remove(id);
            if (forgot) s.Write();
        }
    }

    // Locked on the state: the main thread and the worker thread both reach it.
    private sealed class State
    {
        private readonly FileService files;
        private readonly EngineLog log;
        private readonly string directory;

        public State(FileService files, EngineLog log, string directory)
        {
            this.files = files;
            this.log = log;
            this.directory = directory;
            Maps = Read();
        }

        public Dictionary<string, SeenLayout> Maps { get; }

        private string Path => directory + "/" + FileName;

        private Dictionary<string, SeenLayout> Read()
        {
            var maps = new Dictionary<string, SeenLayout>(StringComparer.Ordinal);
            try
            {
                if (!files.FileExists(Path)) return maps;
                using var doc = JsonDocument.Parse(files.ReadAllBytes(Path, MaxFileBytes));
                foreach (var map in doc.RootElement.EnumerateObject())
                {
                    var v = map.Value;
                    maps[map.Name] = new SeenLayout(v.GetProperty("Version").GetInt64(), v.GetProperty("Digest").GetString() ?? throw new FormatException("a digest is null"),
                        v.TryGetProperty("ConflictShown", out var c) ? c.GetInt64() : 0);
                }
            }
            catch (Exception e) when (FileFailure.Is(e) || e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                // Nothing seen: a layout on the service then replaces only an empty record, and any
                // other difference is shown as a conflict, so no layout of this device is lost.
                log.Error($"Cannot read '{FileName}', the layouts this device last saw on the map service: {e.Message}; every map counts as never seen");
                maps.Clear();
            }
            return maps;
        }

        public bool Write()
        {
            try
            {
                if (!files.DirectoryExists(directory)) files.CreateDirectory(directory);
                var text = JsonSerializer.Serialize(Maps.ToDictionary(m => m.Key, m => new { m.Value.Version, m.Value.Digest, m.Value.ConflictShown }));
                files.Replace(Path, text);
                return true;
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                log.Error($"Cannot write '{FileName}', the layouts this device last saw on the map service: {e.Message}");
                return false;
            }
        }
    }
}
