using System.Text.Json;

namespace MuseumAR.MapService.Api;

/// <summary>
/// A map's layout as the service keeps it: the props of the app's map record, in the record's own
/// JSON form (an array of objects with Name, Position [x,y,z], Rotation [x,y,z,w] and Scale [x,y,z]).
/// The service checks that shape and keeps the text as sent.
/// </summary>
public static class LayoutBody
{
    /// <summary>Largest layout accepted.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Null for a well-formed layout, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray()); }
        catch (JsonException e) { return "The layout is not JSON: " + e.Message; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return "The layout must be a JSON array of props";
            var i = 0;
            foreach (var prop in doc.RootElement.EnumerateArray())
            {
                if (prop.ValueKind != JsonValueKind.Object) return $"Prop {i} is not an object";
                if (!prop.TryGetProperty("Name", out var name) || name.ValueKind != JsonValueKind.String) return $"Prop {i} has no Name";
                foreach (var (member, length) in new[] { ("Position", 3), ("Rotation", 4), ("Scale", 3) })
                {
                    if (!prop.TryGetProperty(member, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != length
                        || a.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out var f) || !float.IsFinite(f)))
                        return $"Prop {i} ({name.GetString()}): {member} must be {length} finite numbers";
                }
                i++;
            }
        }
        return null;
    }
}
