using System.Text;
using System.Text.Json;
using MuseumAR.ArSdk.Maps;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// A map record's props as the shared map service keeps them: the record's own "Props" array, byte
/// for byte as the layout file writes it, so a layout read back from the service is the same record.
/// </summary>
internal static class LayoutSync
{
    /// <summary>What the conflict popup says.</summary>
    public const string ConflictText = "This layout was changed on another device. Open the map again to see the newer layout; your changes are still on screen.";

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
