using System.Text;

namespace MuseumAR.MapService.Api;

/// <summary>The rule for a map's name: 1 to 200 characters, none of them a control character.</summary>
public static class MapNames
{
    /// <summary>Longest name, in characters (Unicode scalar values).</summary>
    public const int MaxLength = 200;

    /// <summary>Null for a good name, else what is wrong with it.</summary>
    public static string? Problem(string name)
    {
        var count = 0;
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(r) == System.Globalization.UnicodeCategory.Control)
                return $"The map name holds a control character (U+{r.Value:X4}) at character {count + 1}";
            count++;
        }
        if (count == 0) return "The map name is empty";
        if (count > MaxLength) return $"The map name has {count} characters; at most {MaxLength} are allowed";
        return null;
    }
}
