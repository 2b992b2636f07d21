using MuseumAR.ArSdk.Maps;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The record of one map: its identity and the props placed on it, in the order the edit view
/// collected them. A plain record shared by reference between the map list, the view manager,
/// the map session and the edit view; it reaches the disk only through <see cref="MapMetaManager.Save"/>.
/// </summary>
public sealed class MapMeta
{
    /// <summary>The map's identity: ID, then Name.</summary>
    public MapIdentity Map;

    /// <summary>The props placed on the map, in order; empty for a new map.</summary>
    public List<PropInfo> Props;

    /// <summary>
    /// The file the store read this record from or wrote it to, or null for a record not yet in
    /// the store. Save and Delete address this file, so a record listed from a file whose name
    /// differs from its ID is saved and deleted where it was found, never as a second file.
    /// </summary>
    internal string? StoreFile { get; set; }

    /// <summary>
    /// True for a record listed without its props (the map list reads thousands for their names):
    /// its <see cref="Props"/> are empty until the record is read whole from its file, and the store
    /// refuses to save it, so an empty list never replaces a layout.
    /// </summary>
    internal bool PropsUnread { get; init; }

    /// <summary>
    /// Makes a record for a hosted map: a new identity holding copies of the map's ID and name,
    /// and the very list passed in as its props (not a copy).
    /// </summary>
    public MapMeta(MapInfo map, List<PropInfo> props)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(props);
        Map = new MapIdentity(map.ID, map.Name);
        Props = props;
    }

    /// <summary>
    /// The record of one placed prop: its template's name and its local transform relative to the
    /// map's controller. A new record holds an empty name and zeros; its creator fills it in.
    /// </summary>
    public sealed class PropInfo
    {
        /// <summary>Name of the prop's template in the prop catalogue.</summary>
        public string Name = string.Empty;

        /// <summary>Local position x, y, z.</summary>
        public float[] Position = new float[3];

        /// <summary>Local rotation as a quaternion x, y, z, w.</summary>
        public float[] Rotation = new float[4];

        /// <summary>Local scale x, y, z.</summary>
        public float[] Scale = new float[3];
    }
}
