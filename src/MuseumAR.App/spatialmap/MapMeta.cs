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
    internal string? StoreFile
    {
        get => storeFolder is null ? null : storeFolder + storeStem + StoreExtension;
        set
        {
            if (value is null)
            {
                (storeFolder, storeStem) = (null, null);
                return;
            }
            var slash = value.LastIndexOfAny(FolderSeparators) + 1;
            SetStoreFile(value[..slash], value.AsSpan(slash));
        }
    }

    // The store file kept in two parts, the folder (with its separator) and the name without ".meta":
    // a listing of thousands shares one folder string, and a file named after its ID keeps that ID's string.
    private string? storeFolder, storeStem;
    private const string StoreExtension = ".meta";
    private static readonly char[] FolderSeparators = ['/', '\\'];

    /// <summary>Notes the store file as a folder (ending in its separator; a listing passes one string for all its files) and a file name ending in ".meta".</summary>
    internal void SetStoreFile(string folder, ReadOnlySpan<char> fileName)
    {
        if (!fileName.EndsWith(StoreExtension, StringComparison.Ordinal)) throw new ArgumentException($"'{fileName}' is not the name of a record's file", nameof(fileName));
        var stem = fileName[..^StoreExtension.Length];
        storeFolder = folder;
        storeStem = Map?.ID is { } id && stem.SequenceEqual(id) ? id : stem.ToString();
    }

    /// <summary>True when both records are of the same store file (a record and its whole read, say); a record not in the store is only itself.</summary>
    internal bool SameFileAs(MapMeta other) =>
        ReferenceEquals(this, other) ||
        (storeFolder is not null && other.storeFolder is not null && storeStem == other.storeStem && storeFolder == other.storeFolder);

    /// <summary>A hash that agrees with <see cref="SameFileAs"/>.</summary>
    internal int FileHash() => storeStem is null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) : storeStem.GetHashCode();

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

    /// <summary>A record read from a file: the identity made by the reader, the props read (none when they were left unread).</summary>
    internal static MapMeta Read(MapIdentity map, List<PropInfo> props, bool propsUnread) => new(map, props) { PropsUnread = propsUnread };

    private MapMeta(MapIdentity map, List<PropInfo> props)
    {
        Map = map;
        Props = props;
    }

    /// <summary>
    /// The record of one placed prop: its template's name and its local transform relative to the
    /// map's controller. A new record holds an empty name and zeros; its creator fills it in.
    /// </summary>
    /// <remarks>
    /// A prop read from a file keeps its ten numbers in place and makes each array the first time it
    /// is asked for (from then on the array is the value, as a field would be): a store of thousands
    /// of layouts then keeps one small object a prop instead of four. A plain record: one thread at a time.
    /// </remarks>
    public sealed class PropInfo
    {
        /// <summary>Name of the prop's template in the prop catalogue.</summary>
        public string Name = string.Empty;

        private PropNumbers numbers;
        // The arrays asked for or given so far; null while all three values are still the numbers.
        private PropArrays? arrays;

        /// <summary>A prop record with an empty name and zeros.</summary>
        public PropInfo()
        {
        }

        /// <summary>A prop record read from a file: the name and the ten numbers, position, rotation and scale in turn.</summary>
        internal PropInfo(string name, in PropNumbers numbers)
        {
            Name = name;
            this.numbers = numbers;
        }

        /// <summary>Local position x, y, z.</summary>
        public float[] Position
        {
            get => Get(PropNumbers.Position);
            set => (arrays ??= new PropArrays())[PropNumbers.Position] = value;
        }

        /// <summary>Local rotation as a quaternion x, y, z, w.</summary>
        public float[] Rotation
        {
            get => Get(PropNumbers.Rotation);
            set => (arrays ??= new PropArrays())[PropNumbers.Rotation] = value;
        }

        /// <summary>Local scale x, y, z.</summary>
        public float[] Scale
        {
            get => Get(PropNumbers.Scale);
            set => (arrays ??= new PropArrays())[PropNumbers.Scale] = value;
        }

        /// <summary>The numbers of one array (a slot of <see cref="PropNumbers"/>) as they stand, without making the array; false when it was set to null.</summary>
        internal bool TryGetNumbers(int slot, out ReadOnlySpan<float> values)
        {
            if (arrays is { } held && held.Holds(slot))
            {
                values = held[slot];
                return held[slot] is not null;
            }
            values = PropNumbers.Slot(numbers, slot);
            return true;
        }

        private float[] Get(int slot)
        {
            var held = arrays ??= new PropArrays();
            if (held.Holds(slot)) return held[slot]!;
            var made = PropNumbers.Slot(numbers, slot).ToArray();
            held[slot] = made;
            return made;
        }
    }
}
