using MuseumAR.Engine;

namespace MuseumAR.ArSdk.Maps;

/// <summary>The app's handle on the SDK's local map cache: check it is available, create one, clear the cache, release it.</summary>
public sealed class MapCacheManager : IDisposable
{
    private MapCache? cache;

    private MapCacheManager(MapCache cache) => this.cache = cache;

    /// <summary>True when the SDK runs on the app run (the cache exists only then).</summary>
    public static bool IsAvailable(EngineRuntime runtime) => HallSense.Find(runtime) is not null;

    /// <summary>Makes a manager of the run's cache; throws when the SDK is not installed.</summary>
    public static MapCacheManager Create(EngineRuntime runtime) =>
        new(HallSense.Find(runtime)?.Cache ?? throw new InvalidOperationException("the map cache is not available: HallSense is not installed"));

    /// <summary>Deletes every downloaded map of the cache; returns what could not be deleted, with the reasons (empty when all went).</summary>
    public IReadOnlyList<string> Clear() => (cache ?? throw new ObjectDisposedException(nameof(MapCacheManager))).Clear();

    /// <summary>Releases the manager; it cannot be used afterwards.</summary>
    public void Release() => cache = null;

    /// <inheritdoc />
    public void Dispose() => Release();
}
