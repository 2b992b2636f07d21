namespace MuseumAR.ArSdk.Maps;

/// <summary>The identity of a map on the map service: the identifier the service gave it and its name.</summary>
public sealed class MapInfo
{
    /// <summary>Makes a map identity.</summary>
    public MapInfo(string id, string name)
    {
        ID = id;
        Name = name;
    }

    /// <summary>The identifier the map service gave the map.</summary>
    public string ID { get; }

    /// <summary>The name the map was hosted under.</summary>
    public string Name { get; }
}
