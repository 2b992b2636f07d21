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
            if (UnreadableText(doc.RootElement, "the layout") is { } where)
                return $"{where} holds half of a UTF-16 surrogate pair (a \\uD800–\\uDFFF escape without its other half), which no device can read";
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

    /// <summary>Where a text (a string or a member's name) first holds a lone surrogate, or null when none does.</summary>
    private static string? UnreadableText(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(() => e.GetString()) ? null : where;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    if (UnreadableText(item, where == "the layout" ? $"Prop {i++}" : where) is { } inItem) return inItem;
                return null;
            case JsonValueKind.Object:
                foreach (var member in e.EnumerateObject())
                {
                    if (!Readable(() => member.Name)) return where + ": a member's name";
                    if (UnreadableText(member.Value, $"{where}: {member.Name}") is { } inMember) return inMember;
                }
                return null;
            default:
                return null;
        }
    }

    // The reader refuses such text only when it is asked for it as a string.
    private static bool Readable(Func<string?> read)
    {
        try { read(); return true; }
        catch (InvalidOperationException) { return false; }
    }
}
