using System.Collections;
using System.Numerics;
using System.Text.Json;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation;

/// <summary>Writes trace lines as JSON: an event's members, and their values (texts, numbers, vectors, colours, lists and member lists).</summary>
internal static class TraceJson
{
    /// <summary>
    /// Writes an event's members after the line's own frame, time and type: each in its record's order,
    /// texts scrubbed of the data directory, paths made relative with <paramref name="relative"/>.
    /// </summary>
    public static void WriteEvent(Utf8JsonWriter w, TraceEvent e, Func<string, string> scrub, Func<string, string> relative)
    {
        foreach (var m in TraceEventShape.Of(e).Members)
        {
            var value = m.Property.GetValue(e);
            if (value is null && m.OmitWhenNull) continue;
            if (m.DataPath)
                value = value switch
                {
                    string path => relative(path),
                    IEnumerable<string> paths => paths.Select(relative).ToArray(),
                    _ => value,
                };
            w.WritePropertyName(m.Name);
            WriteValue(w, value, scrub);
        }
    }

    public static void WriteMembers(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> members, Func<string, string> scrub)
    {
        foreach (var (name, value) in members)
        {
            w.WritePropertyName(name);
            WriteValue(w, value, scrub);
        }
    }

    public static void WriteValue(Utf8JsonWriter w, object? value, Func<string, string> scrub)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(scrub(s)); break;
            case char c: w.WriteStringValue(scrub(c.ToString())); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: WriteNumber(w, f); break;
            case double d: WriteNumber(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v: WriteNumbers(w, v.X, v.Y); break;
            case Vector3 v: WriteNumbers(w, v.X, v.Y, v.Z); break;
            case Quaternion q: WriteNumbers(w, q.X, q.Y, q.Z, q.W); break;
            case Color c: WriteNumbers(w, c.R, c.G, c.B, c.A); break;
            case IEnumerable<KeyValuePair<string, object?>> members:
                w.WriteStartObject();
                WriteMembers(w, members, scrub);
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                w.WriteStartObject();
                foreach (var (k, v) in texts)
                {
                    if (v is null) w.WriteNull(k);
                    else w.WriteString(k, scrub(v));
                }
                w.WriteEndObject();
                break;
            case IDictionary dictionary:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, scrub);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, scrub);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(scrub(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "")); break;
        }
    }

    private static void WriteNumbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteNumber(w, v);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; they are written as null so the line stays valid.
    private static void WriteNumber(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v); else w.WriteNullValue();
    }

    private static void WriteNumber(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v); else w.WriteNullValue();
    }
}
