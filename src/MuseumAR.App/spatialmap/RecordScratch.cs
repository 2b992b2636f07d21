using static SpatialMap_SparseSpatialMap.MapMeta;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// What a reader of many layout files keeps from one file to the next, so reading a store of
/// thousands of records makes little besides the records themselves: the list props are gathered
/// in (each record then gets a list of exactly its props), and the names of prop templates, which
/// repeat across records, as one string each. A reader that lists records without their props
/// (<see cref="SkipsProps"/>) still checks every prop, into one reused prop record. One reader at a time.
/// </summary>
internal sealed class RecordScratch
{
    // A catalogue holds a handful of kinds; a store with more than this keeps making strings for the rest.
    private const int MaxNames = 32;

    private readonly List<(byte[] Utf8, string Name)> names = new();

    /// <summary>The props of the record being read.</summary>
    public List<PropInfo> Props { get; } = new();

    /// <summary>True when the records are read for their identity alone: their props are checked as always, and left out.</summary>
    public bool SkipsProps { get; init; }

    /// <summary>The prop record every prop is read into while props are skipped.</summary>
    public PropInfo Checked { get; } = new();

    /// <summary>The string of a name given by its UTF-8 bytes (no escapes), made once per distinct name.</summary>
    public string Name(ReadOnlySpan<byte> utf8)
    {
        foreach (var (bytes, name) in names)
            if (utf8.SequenceEqual(bytes)) return name;
        var made = System.Text.Encoding.UTF8.GetString(utf8);
        if (names.Count < MaxNames) names.Add((utf8.ToArray(), made));
        return made;
    }
}
