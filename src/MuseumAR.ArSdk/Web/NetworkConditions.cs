namespace MuseumAR.ArSdk.Web;

/// <summary>How the simulated network behaves for the map service and the web: latency in game time, offline, failing the next requests.</summary>
public sealed class NetworkConditions
{
    private int failNext;

    /// <summary>Seconds of game time before a request is answered.</summary>
    public float LatencySeconds { get; set; } = 0.5f;

    /// <summary>When true every request fails.</summary>
    public bool Offline { get; set; }

    /// <summary>Requests still to fail on purpose.</summary>
    public int FailNextCount => failNext;

    /// <summary>Makes the next <paramref name="count"/> requests fail.</summary>
    public void FailNext(int count) => failNext = Math.Max(0, count);

    /// <summary>Decides the fate of a request now: null when it goes through, else the error text it fails with.</summary>
    public string? Decide(string what)
    {
        if (Offline) return $"{what} failed: the service cannot be reached (offline)";
        if (failNext > 0)
        {
            failNext--;
            return $"{what} failed: the service refused the request";
        }
        return null;
    }
}
