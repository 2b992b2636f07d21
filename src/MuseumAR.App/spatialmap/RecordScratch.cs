using System.Text.Json;
using static SpatialMap_SparseSpatialMap.MapMeta;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// What a reader of many layout files keeps from one file to the next, so reading a store of
/// thousands of records makes little besides the records themselves: the list props are gathered
/// in (each record then gets a list of exactly its props), and the names of prop templates, which
/// repeat across records, as one string each, escaped or not. A reader that lists records without
/// their props (<see cref="SkipsProps"/>) still checks every prop. One reader at a time.
/// </summary>
internal sealed class RecordScratch
{
    // A catalogue holds a handful of kinds; a store with more than this keeps making strings for the rest.
    private const int MaxNames = 32;

    // Each name by the bytes it is written with in the file, escapes as written: the same bytes are the same name.
    private readonly List<(byte[] Written, string Name)> names = new();

    /// <summary>The props of the record being read.</summary>
    public List<PropInfo> Props { get; } = new();

    /// <summary>True when the records are read for their identity alone: their props are checked as always, and left out.</summary>
    public bool SkipsProps { get; init; }

    /// <summary>The string of the reader's current string token, made once per distinct name; throws as the reader's own GetString does.</summary>
    public string Name(ref Utf8JsonReader reader)
    {
        var written = reader.ValueSpan;
        foreach (var (bytes, name) in names)
            if (written.SequenceEqual(bytes)) return name;
        var made = reader.ValueIsEscaped ? reader.GetString()! : System.Text.Encoding.UTF8.GetString(written);
        if (names.Count < MaxNames) names.Add((written.ToArray(), made));
        return made;
    }
}
