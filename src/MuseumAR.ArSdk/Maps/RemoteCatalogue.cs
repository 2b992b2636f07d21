namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// What this run knows of the HTTP map service's maps, kept up to date cheaply: the first refresh
/// lists every map page by page, later ones fetch only the changes after the change sequence last
/// seen and apply them (new maps, new names, deleted maps). A service that no longer knows that
/// number, or names no sequence at all, is listed again whole. At most
/// <see cref="MapServiceClient.MaxListedMaps"/> maps are kept; the rest are left out, and
/// <see cref="LeftOut"/> says so. Used on the SDK's worker only, one job at a time.
/// </summary>
internal sealed class RemoteCatalogue
{
    // In the service's order (the order maps were hosted); a deleted map leaves its entry.
    private readonly List<MapInfo?> maps = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private long? sequence;

    /// <summary>The change sequence the maps are up to date with; null before the first full listing, or for a service that names none.</summary>
    public long? Sequence => sequence;

    /// <summary>What the last refresh left out (maps past the most it keeps), or empty.</summary>
    public string LeftOut { get; private set; } = "";

    /// <summary>Brings the maps up to date with the service and returns them, in the service's order.</summary>
    public IReadOnlyList<MapInfo> Refresh(MapServiceClient client, CancellationToken cancel)
    {
        LeftOut = "";
        if (sequence is { } since)
        {
            try
            {
                Apply(client, since, cancel);
                return Snapshot();
            }
            catch (MapServiceException e) when (e.ListAgain)
            {
                // Restored from an older backup or started anew: what this run knew may be gone.
            }
        }
        ListAll(client, cancel);
        return Snapshot();
    }

    private void ListAll(MapServiceClient client, CancellationToken cancel)
    {
        maps.Clear();
        index.Clear();
        sequence = null;
        long? first = null;
        string? next = null;
        var pages = 0;
        do
        {
            var page = client.ListPage(next, cancel);
            if (pages++ == 0) first = page.Sequence;
            var known = index.Count;
            foreach (var map in page.Maps) Put(map.Id, new MapInfo(map.Id, map.Name), client.Address);
            // A page that brings no new map, or a list past the most kept, ends it: a service that links
            // its pages round in a circle is never followed for ever.
            next = index.Count > known && LeftOut.Length == 0 ? page.Next : null;
        }
        while (next is not null);
        if (first is not { } listed) return; // a service without change numbers is listed whole every time
        // What changed while the pages were read comes once more; applying it again is harmless.
        sequence = listed;
        Apply(client, listed, cancel);
    }

    private void Apply(MapServiceClient client, long since, CancellationToken cancel)
    {
        string? next = null;
        do
        {
            var page = client.Changes(since, next, cancel);
            foreach (var change in page.Changes)
            {
                if (change.Map is { } map) Put(change.Id, new MapInfo(map.Id, map.Name), client.Address);
                else if (index.Remove(change.Id, out var at)) maps[at] = null;
            }
            var reached = page.Changes.Count > 0 ? page.Changes[^1].Seq : page.Sequence;
            // Changes only go forward: a next page that would not is not followed.
            next = reached > (sequence ?? since) ? page.Next : null;
            sequence = reached;
        }
        while (next is not null);
    }

    private void Put(string id, MapInfo map, Uri service)
    {
        if (index.TryGetValue(id, out var at)) maps[at] = map;
        else if (index.Count >= MapServiceClient.MaxListedMaps)
            LeftOut = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The map service at {service} lists more than {MapServiceClient.MaxListedMaps:N0} maps; only the first {MapServiceClient.MaxListedMaps:N0} are taken");
        else
        {
            index[id] = maps.Count;
            maps.Add(map);
        }
    }

    private MapInfo[] Snapshot()
    {
        var list = new MapInfo[index.Count];
        var n = 0;
        foreach (var map in maps)
            if (map is not null) list[n++] = map;
        return list;
    }
}
