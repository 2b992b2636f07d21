using System.Diagnostics.Metrics;

namespace MuseumAR.MapService.Telemetry;

/// <summary>
/// The service's own instruments, beside ASP.NET Core's request counts and durations (by route and
/// status): body bytes in and out by route, maps stored, and layout writes refused as stale.
/// </summary>
public sealed class MapMetrics
{
    /// <summary>The meter's name, as metrics pipelines subscribe to it.</summary>
    public const string MeterName = "MuseumAR.MapService";

    private readonly Counter<long> uploaded;
    private readonly Counter<long> downloaded;
    private readonly Counter<long> layoutConflicts;

    /// <summary>Creates the instruments on a meter of <paramref name="meters"/>; <paramref name="mapsStored"/> is read at each collection.</summary>
    public MapMetrics(IMeterFactory meters, MapCountWatch mapsStored)
    {
        var meter = meters.Create(MeterName);
        uploaded = meter.CreateCounter<long>("museumar.upload", "By", "Bytes received in request bodies (hosted maps, layouts), by route");
        downloaded = meter.CreateCounter<long>("museumar.download", "By", "Bytes sent in response bodies (map files, previews, lists), by route");
        layoutConflicts = meter.CreateCounter<long>("museumar.layout.conflicts", "{conflict}", "Layout writes refused because another writer changed the layout first (412)");
        meter.CreateObservableGauge("museumar.maps.stored", () => mapsStored.Read(), "{map}", "Maps ready on the service (all instances of one database), as last counted");
    }

    /// <summary>Counts one request's body bytes, both ways, under its route.</summary>
    public void Transferred(string route, long received, long sent)
    {
        var tag = new KeyValuePair<string, object?>("http.route", route);
        if (received > 0) uploaded.Add(received, tag);
        if (sent > 0) downloaded.Add(sent, tag);
    }

    /// <summary>Counts one layout write refused as stale.</summary>
    public void LayoutConflict() => layoutConflicts.Add(1);
}
