namespace MuseumAR.MapService.Tests;

/// <summary>A fact that needs a PostgreSQL cluster of its own (to stop and start it); skipped, saying why, where none can be started.</summary>
public sealed class OwnClusterFactAttribute : FactAttribute
{
    public OwnClusterFactAttribute()
    {
        if (PostgresCluster.OwnSkipReason is { } reason) Skip = reason;
    }
}
