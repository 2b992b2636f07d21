using System.Globalization;
using System.Text;

namespace MuseumAR.MapService.Api;

/// <summary>
/// The rule for a map's name (and a target's): 1 to 200 characters, at least one of them visible, none of them a
/// control character or a bidirectional control. Every device shows the name in its map list, so a
/// name must be one a person can see and that shows as what it is: a blank or invisible name, or
/// one whose text a right-to-left override turns around, passes for another map there.
/// </summary>
public static class MapNames
{
    /// <summary>Longest name, in characters (Unicode scalar values).</summary>
    public const int MaxLength = 200;

    /// <summary>Null for a good name, else what is wrong with it; <paramref name="what"/> says whose name it is ("map name", "target name").</summary>
    public static string? Problem(string name, string what = "map name")
    {
        var count = 0;
        var visible = false;
        var blank = true;
        foreach (var r in name.EnumerateRunes())
        {
            count++;
            if (Rune.GetUnicodeCategory(r) == UnicodeCategory.Control)
                return $"The {what} holds a control character (U+{r.Value:X4}) at character {count}";
            if (IsBidiControl(r))
                return $"The {what} holds a bidirectional control (U+{r.Value:X4}) at character {count}";
            var space = Rune.IsWhiteSpace(r);
            blank &= space;
            visible |= !space && !IsInvisible(r);
        }
        if (count == 0) return $"The {what} is empty";
        if (count > MaxLength) return $"The {what} has {count} characters; at most {MaxLength} are allowed";
        if (blank) return $"The {what} is blank";
        if (!visible) return $"The {what} has no visible character";
        return null;
    }

    // Unicode's Bidi_Control characters: the marks, embeddings, overrides and isolates.
    private static bool IsBidiControl(Rune r) => r.Value is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    // Format characters (zero-width space and joiners, the word joiner, the byte order mark, soft
    // hyphens…) and the other characters that show as nothing: combining grapheme joiner, Hangul
    // fillers, Mongolian and other variation selectors, the blank braille pattern.
    private static bool IsInvisible(Rune r) => Rune.GetUnicodeCategory(r) == UnicodeCategory.Format || r.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or 0x2800 or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0 or (>= 0xE0100 and <= 0xE01EF);
}
