namespace MuseumAR.ArSdk.SparseMap;

/// <summary>Where a map controller's map comes from.</summary>
public enum MapSourceType
{
    /// <summary>The map the worker is building.</summary>
    Builder,
    /// <summary>A map of the map service, named by the controller's manager source.</summary>
    Manager,
}
