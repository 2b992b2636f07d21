using System.Collections.Concurrent;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>The plans of the maps looked at lately; a map's points never change, so its plan never goes stale.</summary>
internal sealed class PlanCache
{
    private const int Keep = 32;
    private readonly ConcurrentDictionary<string, Lazy<Task<MapPlan>>> plans = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> order = new();

    /// <summary>The plan of <paramref name="map"/>, drawn on the first call; null when its points went meanwhile.</summary>
    public async Task<MapPlan?> GetAsync(IMapStore store, MapRecord map, CancellationToken ct)
    {
        var lazy = plans.GetOrAdd(map.Id, id =>
        {
            order.Enqueue(id);
            while (order.Count > Keep && order.TryDequeue(out var old)) plans.TryRemove(old, out _);
            return new Lazy<Task<MapPlan>>(() => DrawAsync(store, map));
        });
        try
        {
            return await lazy.Value.WaitAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Drawn again next time rather than keeping a failure (a database that did not answer, say).
            plans.TryRemove(map.Id, out _);
            if (e is MapGoneException) return null;
            throw;
        }
    }

    private static async Task<MapPlan> DrawAsync(IMapStore store, MapRecord map)
    {
        // Not the caller's token: a reader who leaves must not spoil the plan for the next one.
        await using var points = await store.OpenPointsAsync(map, CancellationToken.None) ?? throw new MapGoneException();
        return await MapPlan.BuildAsync(points, CancellationToken.None);
    }

    private sealed class MapGoneException : Exception;
}
