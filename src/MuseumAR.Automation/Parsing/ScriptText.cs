using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MuseumAR.Automation.Parsing;

/// <summary>How verbs write their arguments back, so that the parser reads exactly the values they had.</summary>
public static class ScriptText
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A float in its shortest form that parses back to the same float.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A double in its shortest form that parses back to the same double.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A whole number.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A screen position, "@X,Y".</summary>
    public static string Position(Vector2 p) => "@" + Number(p.X) + "," + Number(p.Y);

    /// <summary>A POSITION as written: a pixel or a target.</summary>
    public static string Position(PositionRef p) => p.Pixel is { } pixel ? Position(pixel) : Word(p.Target!.Text);

    /// <summary>A double-quoted string with JSON escapes.</summary>
    public static string Quoted(string text) => JsonSerializer.Serialize(text, Relaxed);

    /// <summary>A name or target as a script word: bare when it can be, else quoted.</summary>
    public static string Word(string text)
    {
        var bare = text.Length > 0 && text[0] is not ('#' or '@' or '"') && text != "~";
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || c == '"' || char.IsControl(c)) bare = false;
        return bare ? text : Quoted(text);
    }

    /// <summary>A value of invoke or set: a string in quotes, a number, true or false.</summary>
    public static string Value(object value) => value switch
    {
        string s => Quoted(s),
        bool b => b ? "true" : "false",
        double d => Number(d),
        _ => throw new ArgumentException($"a script value is a string, a number or a bool, not a {value.GetType().Name}", nameof(value)),
    };

    /// <summary>Words joined by blanks into one line.</summary>
    public static string Line(params string[] words) => string.Join(" ", words);
}
