using System.Text.Json;
using System.Text.Unicode;
using static SpatialMap_SparseSpatialMap.MapMeta;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// Reads a layout file into a map record. Tolerant of what does not matter (whitespace, member
/// order, members it does not know, a leading byte-order mark, longer arrays, which are read by
/// their first elements), but it refuses a record that would break the rest of the app: one
/// without "Map", "Map"."ID" or "Props", a prop without its three arrays or with arrays shorter
/// than 3, 4 and 3 numbers, a value of the wrong JSON type, a number outside the single-precision
/// member given twice, text that is not UTF-8, more than 10,000 props. A missing "Name" reads as
/// empty, as in a new record. Values the writer could not write back are made writable instead of
/// refused, each noted for the caller's log: a number outside the single-precision range reads as
/// 0, and a rotation of all zeros (which has no direction) as the identity.
/// </summary>
internal static class MapMetaReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>The most props one record may hold.</summary>
    public const int MaxProps = 10_000;

    /// <summary>
    /// The record in the text; throws <see cref="FormatException"/> with the reason when the text is
    /// refused. Each value made writable is described in <paramref name="repairs"/> when given.
    /// </summary>
    public static MapMeta Read(ReadOnlySpan<byte> text, List<string>? repairs = null) => Read(text, repairs, null);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, List{string}?)"/>, keeping what can be kept for the next file in <paramref name="scratch"/>.</summary>
    public static MapMeta Read(ReadOnlySpan<byte> text, List<string>? repairs, RecordScratch? scratch)
    {
        // Our writer never writes a byte-order mark, but a text editor may add one.
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!Utf8.IsValid(text)) throw new FormatException("the text is not valid UTF-8");
        try
        {
            return ReadRecord(text, repairs, scratch);
        }
        catch (JsonException e)
        {
            throw new FormatException(OneLine(e.Message), e);
        }
        catch (InvalidOperationException e)
        {
            // Strings whose escapes decode to invalid UTF-16 (a lone surrogate) end up here.
            throw new FormatException(OneLine(e.Message), e);
        }
    }

    private const int MessageLimit = 240;

    // The JSON reader quotes a bad literal with the whole rest of the text, line breaks and all;
    // the error log gets one line of bounded length instead.
    private static string OneLine(string message)
    {
        var text = string.Concat(message.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        if (text.Length <= MessageLimit) return text;
        var cut = char.IsHighSurrogate(text[MessageLimit - 1]) ? MessageLimit - 1 : MessageLimit; // never half a pair
        return text[..cut] + "…";
    }

    private static MapMeta ReadRecord(ReadOnlySpan<byte> text, List<string>? repairs, RecordScratch? scratch)
    {
        var reader = new Utf8JsonReader(text, Options);
        if (!reader.Read()) throw new FormatException("the text holds no JSON value");
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"the text is a JSON {Kind(reader.TokenType)}, not an object");
        string? id = null, name = null;
        List<PropInfo>? props = null;
        bool seenMap = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Map"u8))
            {
                if (seenMap) throw Duplicate("Map");
                seenMap = true;
                reader.Read();
                ReadIdentity(ref reader, out id, out name);
            }
            else if (reader.ValueTextEquals("Props"u8))
            {
                if (props is not null) throw Duplicate("Props");
                reader.Read();
                props = ReadProps(ref reader, repairs, scratch);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        // Anything but whitespace after the object makes the reader throw here.
        if (reader.Read()) throw new FormatException("the text holds more than one JSON value");
        if (!seenMap) throw new FormatException("the record has no member \"Map\"");
        if (props is null) throw new FormatException("the record has no member \"Props\"");
        return MapMeta.Read(new MapIdentity(id!, name ?? string.Empty), props, propsUnread: scratch is { SkipsProps: true });
    }

    private static void ReadIdentity(ref Utf8JsonReader reader, out string id, out string? name)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"\"Map\" is a JSON {Kind(reader.TokenType)}, not an object");
        string? foundId = null;
        name = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("ID"u8))
            {
                if (foundId is not null) throw Duplicate("Map.ID");
                reader.Read();
                foundId = ReadString(ref reader, -1, "ID");
            }
            else if (reader.ValueTextEquals("Name"u8))
            {
                if (name is not null) throw Duplicate("Map.Name");
                reader.Read();
                name = ReadString(ref reader, -1, "Name");
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        id = foundId ?? throw new FormatException("\"Map\" has no member \"ID\"");
    }

    private static List<PropInfo> ReadProps(ref Utf8JsonReader reader, List<string>? repairs, RecordScratch? scratch)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException($"\"Props\" is a JSON {Kind(reader.TokenType)}, not an array");
        // Props left out are still checked one by one as when they are kept, so a file lists exactly when it reads.
        var keep = scratch is not { SkipsProps: true };
        // Gathered in the scratch list when there is one, so the record's own list is made at its size.
        var props = !keep ? null : scratch?.Props ?? new List<PropInfo>();
        props?.Clear();
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Every prop becomes a scene object when the map loads: a record cannot ask for millions.
            if (count == MaxProps) throw new FormatException($"the record holds more than {MaxProps} props");
            var prop = ReadProp(ref reader, count++, repairs, scratch, keep);
            props?.Add(prop!);
        }
        if (props is null) return new List<PropInfo>();
        return scratch is null ? props : new List<PropInfo>(props);
    }

    // The prop record, or null when it is only checked (keep false).
    private static PropInfo? ReadProp(ref Utf8JsonReader reader, int index, List<string>? repairs, RecordScratch? scratch, bool keep)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"Props[{index}] is a JSON {Kind(reader.TokenType)}, not an object");
        var numbers = new PropNumbers();
        Span<float> all = numbers;
        var name = string.Empty;
        bool seenName = false, seenPosition = false, seenRotation = false, seenScale = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Name"u8))
            {
                if (seenName) throw Duplicate(Where(index, "Name"));
                seenName = true;
                reader.Read();
                name = scratch is not null && reader.TokenType == JsonTokenType.String
                    ? scratch.Name(ref reader)
                    : ReadString(ref reader, index, "Name");
            }
            else if (reader.ValueTextEquals("Position"u8))
            {
                if (seenPosition) throw Duplicate(Where(index, "Position"));
                seenPosition = true;
                reader.Read();
                ReadNumbers(ref reader, PropNumbers.Slot(all, PropNumbers.Position), index, "Position", repairs);
            }
            else if (reader.ValueTextEquals("Rotation"u8))
            {
                if (seenRotation) throw Duplicate(Where(index, "Rotation"));
                seenRotation = true;
                reader.Read();
                ReadNumbers(ref reader, PropNumbers.Slot(all, PropNumbers.Rotation), index, "Rotation", repairs);
            }
            else if (reader.ValueTextEquals("Scale"u8))
            {
                if (seenScale) throw Duplicate(Where(index, "Scale"));
                seenScale = true;
                reader.Read();
                ReadNumbers(ref reader, PropNumbers.Slot(all, PropNumbers.Scale), index, "Scale", repairs);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (!seenPosition) throw Missing(index, "Position");
        if (!seenRotation) throw Missing(index, "Rotation");
        if (!seenScale) throw Missing(index, "Scale");
        var rotation = PropNumbers.Slot(all, PropNumbers.Rotation);
        if (!IsRotation(rotation))
        {
            repairs?.Add($"Props[{index}] ({name}): Rotation [{string.Join(", ", rotation.ToArray().Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)))}] is not a rotation; read as the identity");
            ReadOnlySpan<float> identity = [0f, 0f, 0f, 1f];
            identity.CopyTo(rotation);
        }
        return keep ? new PropInfo(name, numbers) : null;
    }

    // A quaternion of no length has no direction at all; any other one is a rotation once normalized
    // (the map session does that in double precision, so tiny and huge ones keep their direction).
    private static bool IsRotation(ReadOnlySpan<float> q) => q[0] != 0f || q[1] != 0f || q[2] != 0f || q[3] != 0f;

    // Fills the prop's numbers; elements past their count are skipped, whatever they are.
    private static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into, int prop, string member, List<string>? repairs)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException($"Props[{prop}].{member} is a JSON {Kind(reader.TokenType)}, not an array");
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (count < into.Length)
            {
                if (reader.TokenType != JsonTokenType.Number)
                    throw new FormatException($"Props[{prop}].{member}[{count}] is a JSON {Kind(reader.TokenType)}, not a number");
                if (!reader.TryGetSingle(out var value) || !float.IsFinite(value))
                {
                    repairs?.Add($"Props[{prop}].{member}[{count}] is outside the single-precision range; read as 0");
                    value = 0f;
                }
                into[count] = value;
            }
            else reader.Skip();
            count++;
        }
        if (count < into.Length) throw new FormatException($"Props[{prop}].{member} has {count} numbers, needs {into.Length}");
    }

    // prop is the index of the prop the string belongs to, or -1 for the map identity.
    private static string ReadString(ref Utf8JsonReader reader, int prop, string member)
    {
        if (reader.TokenType != JsonTokenType.String) throw new FormatException($"{Where(prop, member)} is a JSON {Kind(reader.TokenType)}, not a string");
        return reader.GetString()!;
    }

    // Names of places in the record are built only for messages, never on the way of a good file.
    private static string Where(int prop, string member) => prop < 0 ? "Map." + member : $"Props[{prop}].{member}";

    private static FormatException Duplicate(string member) => new($"member \"{member}\" is given twice");

    private static FormatException Missing(int prop, string member) => new($"Props[{prop}] has no member \"{member}\"");

    private static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.String => "string",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
