namespace SpatialMap_SparseSpatialMap;

/// <summary>Compares map records by the store file they are of, so a row read whole since it was listed matches the row it replaced.</summary>
internal sealed class SameFile : IEqualityComparer<MapMeta>
{
    /// <summary>The one comparer.</summary>
    public static readonly SameFile Instance = new();

    private SameFile()
    {
    }

    /// <inheritdoc />
    public bool Equals(MapMeta? x, MapMeta? y) => ReferenceEquals(x, y) || (x is not null && y is not null && x.SameFileAs(y));

    /// <inheritdoc />
    public int GetHashCode(MapMeta obj) => obj.FileHash();
}
