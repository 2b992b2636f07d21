namespace SpatialMap_Sparse_ImageTarget;

/// <summary>Where the scene is on its road: the map builds with the target, is saved, is looked for, is found.</summary>
public enum RoadStep
{
    /// <summary>The map builds; the painting's first find places the content.</summary>
    Building,

    /// <summary>The map is being hosted.</summary>
    Saving,

    /// <summary>A new session looks for the hosted map.</summary>
    Finding,

    /// <summary>The map is found again and the content shown.</summary>
    Found,
}
