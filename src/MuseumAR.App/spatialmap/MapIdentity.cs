namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The identity of a map as a record holds it: the identifier the map service gave the map,
/// which also names the record's file, then the name the user typed. Stored as the record's
/// member "Map".
/// </summary>
public sealed class MapIdentity
{
    /// <summary>The map's identifier on the map service; names the record's file.</summary>
    public string ID;

    /// <summary>The name the user typed when uploading.</summary>
    public string Name;

    /// <summary>Makes an identity from an identifier and a name.</summary>
    public MapIdentity(string id, string name)
    {
        ID = id;
        Name = name;
    }
}
