using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MuseumAR.Desktop.Recording;

/// <summary>How a recording writes numbers, positions and strings so the script parser reads back exactly the values the run had.</summary>
public static class ScriptText
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A float in its shortest form that parses back to the same float.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A screen position, "@X,Y".</summary>
    public static string Position(Vector2 p) => "@" + Number(p.X) + "," + Number(p.Y);

    /// <summary>A double-quoted string with JSON escapes.</summary>
    public static string Quoted(string text) => JsonSerializer.Serialize(text, Relaxed);

    /// <summary>A target as a script word: bare when it can be, else quoted.</summary>
    public static string Word(string text)
    {
        var bare = text.Length > 0 && text[0] is not ('#' or '@' or '"');
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || c == '"' || char.IsControl(c)) bare = false;
        return bare ? text : Quoted(text);
    }
}
