namespace SpatialMap_SparseSpatialMap;

/// <summary>How the store's creation of a new map's first record ended.</summary>
public enum CreateResult
{
    /// <summary>The record's file was written.</summary>
    Created,

    /// <summary>A record of the same ID was already there; it was left as it was and nothing was written.</summary>
    AlreadyExists,

    /// <summary>The file could not be written (logged).</summary>
    Failed,
}
