using System.Diagnostics.Metrics;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Telemetry;

/// <summary>
/// Counts the stored maps every few seconds in the background, so a metrics scrape reads a number
/// instead of waiting on the database (and gets none while the database does not answer).
/// </summary>
public sealed class MapCountWatch : BackgroundService
{
    private readonly IServiceProvider services;
    private readonly ILogger<MapCountWatch> log;
    private readonly TimeSpan every;
    private long count = -1;
    private string? lastFailure;

    /// <summary>Counts through the store the service resolves, every <paramref name="every"/>.</summary>
    public MapCountWatch(IServiceProvider services, ILogger<MapCountWatch> log, TimeSpan every)
    {
        this.services = services;
        this.log = log;
        this.every = every;
    }

    /// <summary>The last count, none before the first or after a failed one.</summary>
    public IEnumerable<Measurement<long>> Read()
    {
        var n = Interlocked.Read(ref count);
        return n < 0 ? [] : [new Measurement<long>(n)];
    }

    /// <inheritdoc/>
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(every);
        do
        {
            try
            {
                var store = services.GetRequiredService<IMapStore>();
                Interlocked.Exchange(ref count, (await store.ListAsync(stop)).Count);
                lastFailure = null;
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                Interlocked.Exchange(ref count, -1);
                // Said once per outage, not every few seconds.
                if (lastFailure != e.Message) log.LogWarning("Could not count the stored maps: {Message}", e.Message);
                lastFailure = e.Message;
            }
        }
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
    }
}
