namespace MuseumAR.MapFormat;

/// <summary>Map identifiers: GUIDs in lower-case 8-4-4-4-12 form, the only text ever used to name a map's file.</summary>
public static class MapIds
{
    /// <summary>True for an identifier a map service could have given, in its canonical form.</summary>
    public static bool IsValid(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out var g) && g.ToString("D") == id;

    /// <summary>Parses any GUID spelling of an identifier into its canonical form; false for text that is no GUID.</summary>
    public static bool TryNormalize(string? text, out string id)
    {
        id = "";
        if (text is null || !Guid.TryParseExact(text, "D", out var g)) return false;
        id = g.ToString("D");
        return true;
    }
}
