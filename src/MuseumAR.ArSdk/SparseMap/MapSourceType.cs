namespace MuseumAR.ArSdk.SparseMap;

/// <summary>Where a map controller's map comes from.</summary>
public enum MapSourceType
{
    /// <summary>The map the worker is building.</summary>
    Builder,
    /// <summary>A map of the map service, named by the controller's manager source.</summary>
    Manager,
    /// <summary>A map file shipped with the app in its streaming assets, named by the controller's asset source: no service and no cache.</summary>
    Asset,
}
