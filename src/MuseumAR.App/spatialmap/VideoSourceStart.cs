namespace SpatialMap_SparseSpatialMap;

/// <summary>How the first-frame search for a video's source ended.</summary>
public enum VideoSourceStart
{
    /// <summary>The player has its address now (streaming assets, an earlier copy, or the web copy).</summary>
    Given,

    /// <summary>The video is being loaded and copied; the agent's write task gives the address when the copy is complete.</summary>
    Copying,

    /// <summary>No source can be chosen (the Android API level cannot be read, or the web address is not https://); the agent stays not ready.</summary>
    Unavailable,
}
