using System.Buffers;
using System.Globalization;
using System.Text;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// Writes a map record in the layout file's format: one compact JSON object, members exactly
/// "Map" ("ID", "Name") then "Props" (each "Name", "Position"[3], "Rotation"[4], "Scale"[3]),
/// UTF-8 without a byte-order mark, no whitespace between tokens. Other programs read these files,
/// so the bytes are a contract.
/// </summary>
/// <remarks>
/// Refusals (thrown as <see cref="FormatException"/> with the reason, before anything is written):
/// a record without identity or prop list, a missing string, prop arrays shorter than 3, 4 and 3,
/// a name that is not valid Unicode (a lone surrogate cannot be written as UTF-8), and NaN or
/// infinite numbers. JSON has no form for NaN or infinity, and a prop at such a place would break
/// the layout when read back, so the store refuses the save and the file on disk stays as it was.
/// Arrays longer than needed are written by their first 3, 4 and 3 elements, which is all a reader uses.
/// </remarks>
internal static class MapMetaWriter
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes for a record; throws <see cref="FormatException"/> for a record the format cannot hold.</summary>
    public static byte[] Write(MapMeta meta)
    {
        if (meta.Map is null) throw new FormatException("the record has no map identity");
        if (meta.Props is null) throw new FormatException("the record has no prop list");
        var output = new ArrayBufferWriter<byte>(96 + meta.Props.Count * 160);
        Append(output, "{\"Map\":{\"ID\":"u8);
        AppendString(output, meta.Map.ID, "Map.ID");
        Append(output, ",\"Name\":"u8);
        AppendString(output, meta.Map.Name, "Map.Name");
        Append(output, "},\"Props\":["u8);
        for (var i = 0; i < meta.Props.Count; i++)
        {
            var prop = meta.Props[i] ?? throw new FormatException($"Props[{i}] is missing");
            Append(output, i == 0 ? "{\"Name\":"u8 : ",{\"Name\":"u8);
            AppendString(output, prop.Name, $"Props[{i}].Name");
            Append(output, ",\"Position\":"u8);
            AppendNumbers(output, prop, PropNumbers.Position, i, "Position");
            Append(output, ",\"Rotation\":"u8);
            AppendNumbers(output, prop, PropNumbers.Rotation, i, "Rotation");
            Append(output, ",\"Scale\":"u8);
            AppendNumbers(output, prop, PropNumbers.Scale, i, "Scale");
            Append(output, "}"u8);
        }
        Append(output, "]}"u8);
        return output.WrittenSpan.ToArray();
    }

    private static void Append(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> bytes) => output.Write(bytes);

    private static void AppendString(ArrayBufferWriter<byte> output, string? text, string where)
    {
        if (text is null) throw new FormatException($"{where} is missing");
        Append(output, "\""u8);
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            AppendRun(output, text, start, i, where);
            AppendEscape(output, c);
            start = i + 1;
        }
        AppendRun(output, text, start, text.Length, where);
        Append(output, "\""u8);
    }

    // Runs end only at ASCII characters, so a surrogate pair is never split between two runs.
    private static void AppendRun(ArrayBufferWriter<byte> output, string text, int start, int end, string where)
    {
        if (end == start) return;
        var chars = text.AsSpan(start, end - start);
        try
        {
            var written = StrictUtf8.GetBytes(chars, output.GetSpan(StrictUtf8.GetMaxByteCount(chars.Length)));
            output.Advance(written);
        }
        catch (EncoderFallbackException)
        {
            throw new FormatException($"{where} is not valid Unicode text (it holds a lone surrogate)");
        }
    }

    private static void AppendEscape(ArrayBufferWriter<byte> output, char c)
    {
        switch (c)
        {
            case '"': Append(output, "\\\""u8); return;
            case '\\': Append(output, "\\\\"u8); return;
            case '\b': Append(output, "\\b"u8); return;
            case '\f': Append(output, "\\f"u8); return;
            case '\n': Append(output, "\\n"u8); return;
            case '\r': Append(output, "\\r"u8); return;
            case '\t': Append(output, "\\t"u8); return;
        }
        var span = output.GetSpan(6);
        "\\u00"u8.CopyTo(span);
        span[4] = HexDigit(c >> 4);
        span[5] = HexDigit(c & 0xF);
        output.Advance(6);
    }

    private static byte HexDigit(int value) => (byte)(value < 10 ? '0' + value : 'A' + value - 10);

    // The numbers as the prop holds them: a prop read from a file and never asked for its arrays is written without making them.
    private static void AppendNumbers(ArrayBufferWriter<byte> output, MapMeta.PropInfo info, int slot, int prop, string member)
    {
        var count = PropNumbers.Length(slot);
        if (!info.TryGetNumbers(slot, out var values)) throw new FormatException($"Props[{prop}].{member} is missing");
        if (values.Length < count) throw new FormatException($"Props[{prop}].{member} has {values.Length} numbers, needs {count}");
        Append(output, "["u8);
        for (var j = 0; j < count; j++)
        {
            var value = values[j];
            if (!float.IsFinite(value))
                throw new FormatException($"Props[{prop}].{member}[{j}] is {value.ToString(CultureInfo.InvariantCulture)}; a layout file holds finite numbers only");
            if (j > 0) Append(output, ","u8);
            // The default format is the shortest text that parses back to the same single-precision value.
            if (!value.TryFormat(output.GetSpan(32), out var written, default, CultureInfo.InvariantCulture))
                throw new FormatException($"Props[{prop}].{member}[{j}] could not be formatted");
            output.Advance(written);
        }
        Append(output, "]"u8);
    }
}
