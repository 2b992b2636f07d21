using MuseumAR.ArSdk.Maps;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.SaveLoop;

/// <summary>
/// The records the save loop writes, shared with the test that checks them (compiled into both).
/// A generation number decides every value, so a file read back tells which generation it holds
/// and whether it holds all of it: even generations are the "old" layout, odd ones the "new" one.
/// </summary>
public static class LayoutGenerations
{
    /// <summary>The maps the loop saves, in turn.</summary>
    public static readonly string[] Ids = ["hall-a", "hall-b", "hall-c"];

    /// <summary>Props in every layout.</summary>
    public const int PropCount = 50;

    private const string NamePrefix = "generation ";

    /// <summary>The record of one map at one generation.</summary>
    public static MapMeta Build(string id, long generation)
    {
        var props = new List<MapMeta.PropInfo>(PropCount);
        var isNew = generation % 2 == 1;
        var mapIndex = Array.IndexOf(Ids, id);
        for (var i = 0; i < PropCount; i++)
        {
            // Values from the generation, the map and the prop's place: no two generations share a file's bytes.
            var g = (float)generation;
            props.Add(new MapMeta.PropInfo
            {
                Name = (isNew ? "Video Panel " : "Cube ") + i,
                Position = [g + i * 0.125f, mapIndex - g * 0.5f, i / 7f + g],
                Rotation = [0.01f * i, isNew ? 0.5f : -0.5f, g * 0.001f, 1f],
                Scale = [1f + i, 1f + g, isNew ? 2f : 0.5f],
            });
        }
        return new MapMeta(new MapInfo(id, NamePrefix + generation.ToString(System.Globalization.CultureInfo.InvariantCulture)), props);
    }

    /// <summary>The generation a record's name says it holds, or -1 when the name is not one of ours.</summary>
    public static long GenerationOf(MapMeta record) =>
        record.Map.Name.StartsWith(NamePrefix, StringComparison.Ordinal)
        && long.TryParse(record.Map.Name.AsSpan(NamePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var g)
            ? g
            : -1;
}
