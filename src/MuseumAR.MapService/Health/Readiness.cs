using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Health;

/// <summary>
/// Whether this instance can serve: the database answers, and (for SQLite) the data directory takes
/// a write. Each check has a few seconds: a load balancer asking must hear back before it gives up.
/// </summary>
public sealed class Readiness
{
    /// <summary>How long a check may take before it counts as failed.</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    private readonly IServiceProvider services;
    private readonly ServiceOptions options;
    private readonly ILogger<Readiness> log;

    /// <summary>Checks the store the service resolves and the options' data directory.</summary>
    public Readiness(IServiceProvider services, ServiceOptions options, ILogger<Readiness> log)
    {
        this.services = services;
        this.options = options;
        this.log = log;
    }

    /// <summary>Runs every check; each result is null when it passed, else what is wrong.</summary>
    public async Task<ReadinessReport> CheckAsync(CancellationToken ct)
    {
        var database = await CheckDatabaseAsync(ct);
        var directory = options.DataDirectory is { } dir ? CheckWritable(dir) : null;
        var report = new ReadinessReport(database, options.DataDirectory is null ? null : directory ?? "");
        if (!report.Ready) log.LogWarning("Not ready: {Problems}", report.Summary);
        return report;
    }

    private async Task<string?> CheckDatabaseAsync(CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(CheckTimeout);
        try
        {
            var store = services.GetRequiredService<IMapStore>();
            return await store.IsHealthyAsync(timeout.Token) ? null : "The database does not answer";
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return $"The database did not answer within {CheckTimeout.TotalSeconds:0} s";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return "The database does not answer: " + e.Message;
        }
    }

    // A file created and removed again: what an upload needs of the folder (space, permission, a
    // file system that is not read-only).
    private static string? CheckWritable(string directory)
    {
        var probe = Path.Combine(directory, $".ready-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.WriteByte(1);
                f.Flush(flushToDisk: false);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data directory {directory} cannot be written: {e.Message}";
        }
    }
}
