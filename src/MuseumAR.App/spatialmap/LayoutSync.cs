using System.Text;
using System.Text.Json;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine.Logging;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// A map record's props as the shared map service keeps them: the record's own "Props" array, byte
/// for byte as the layout file writes it, so a layout read back from the service is the same record.
/// </summary>
internal static class LayoutSync
{
    /// <summary>What the conflict popup says.</summary>
    public const string ConflictText = "This layout was changed on another device. Open the map again to see the newer layout; your changes are still on screen.";

    /// <summary>What Save says when the map was deleted on the service.</summary>
    public const string GoneText = "This map is no longer on the map service; the layout is kept on this device only.";

    /// <summary>
    /// What opening a map does with the service's layout at <paramref name="version"/>, given what
    /// this device last saw and whether each side changed since. A conflict already shown for this
    /// very version counts as seen: the popup said that opening the map again shows the newer layout.
    /// </summary>
    public static LayoutAtOpen Decide(SeenLayout seen, string localJson, string serviceJson, long version)
    {
        if (localJson == serviceJson) return LayoutAtOpen.Same;
        if (version <= seen.Basis) return LayoutAtOpen.KeepLocal;
        if (!seen.IsUnpublished(localJson) || seen.ConflictShown == version) return LayoutAtOpen.TakeService;
        return LayoutAtOpen.Conflict;
    }

    /// <summary>
    /// Brings a record that is being opened together with the service's layout (see <see cref="Decide"/>):
    /// the record in memory and its file take the service's props, or stay, and what this device has
    /// seen is kept. True when both changed, so the caller shows the conflict.
    /// </summary>
    public static bool AtOpen(MapMeta meta, RemoteLayout layout, EngineLog log)
    {
        var id = meta.Map.ID;
        if (WithLayout(meta, layout, out var reason) is not { } fetched)
        {
            log.Error($"The layout of map '{meta.Map.Name}' on the map service is not a layout: {reason}; this device's own is used");
            return false;
        }
        string localJson, serviceJson;
        try
        {
            localJson = PropsJson(meta);
            serviceJson = PropsJson(fetched);
        }
        catch (FormatException e)
        {
            log.Error($"The layout of map '{meta.Map.Name}' cannot be compared with the map service's: {e.Message}; this device's own is used");
            return false;
        }
        var seen = SeenLayouts.Of(id);
        var decision = Decide(seen, localJson, serviceJson, layout.Version);
        switch (decision)
        {
            case LayoutAtOpen.Same:
                SeenLayouts.Set(id, new SeenLayout(layout.Version, SeenLayout.DigestOf(localJson), 0));
                return false;
            case LayoutAtOpen.TakeService:
                if (seen.IsUnpublished(localJson))
                    log.Warning($"The layout of map '{meta.Map.Name}' saved on this device ({meta.Props.Count} props, never published) is replaced by the map service's version {layout.Version}, as the conflict shown before said");
                var own = meta.Props;
                meta.Props = fetched.Props;
                if (!MapMetaManager.Save(meta))
                {
                    // The file keeps this device's layout, and so does the record: what is shown is what is stored.
                    meta.Props = own;
                    return false;
                }
                SeenLayouts.Set(id, new SeenLayout(layout.Version, SeenLayout.DigestOf(serviceJson), 0));
                return false;
            case LayoutAtOpen.KeepLocal:
                if (layout.Version < seen.Basis)
                {
                    // The service went back (restored from an older backup): this device's layout is
                    // the newer one, so it counts as unpublished against what the service holds now.
                    log.Warning($"The map service holds version {layout.Version} of the layout of map '{meta.Map.Name}', older than the {seen.Version} this device saw; the next Save publishes this device's");
                    SeenLayouts.Set(id, new SeenLayout(layout.Version, SeenLayout.DigestOf(serviceJson), 0));
                }
                return false;
            default:
                log.Warning($"The layout of map '{meta.Map.Name}' was changed on another device (version {layout.Version}) and on this one since version {seen.Basis}; neither is replaced");
                SeenLayouts.Set(id, seen with { ConflictShown = layout.Version });
                return true;
        }
    }

    /// <summary>The record's props as JSON; throws <see cref="FormatException"/> for a record the file format cannot hold.</summary>
    public static string PropsJson(MapMeta meta)
    {
        using var doc = JsonDocument.Parse(MapMetaWriter.Write(meta));
        return doc.RootElement.GetProperty("Props").GetRawText();
    }

    /// <summary>
    /// The record with the service's props in place of its own, read as the store reads a file
    /// (so a bad layout is refused with the reader's reason); null and the reason when refused.
    /// </summary>
    public static MapMeta? WithLayout(MapMeta meta, RemoteLayout layout, out string reason)
    {
        reason = "";
        try
        {
            var identity = JsonSerializer.Serialize(new { meta.Map.ID, meta.Map.Name });
            var record = MapMetaReader.Read(Encoding.UTF8.GetBytes($"{{\"Map\":{identity},\"Props\":{layout.PropsJson}}}"));
            return record;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            reason = e.Message;
            return null;
        }
    }
}
