namespace SpatialMap_SparseSpatialMap;

/// <summary>What opening a map does with the layout the shared map service holds for it.</summary>
internal enum LayoutAtOpen
{
    /// <summary>The service holds this device's layout: nothing changes but the version seen.</summary>
    Same,

    /// <summary>Only the service's layout changed since this device last saw it: it replaces the record.</summary>
    TakeService,

    /// <summary>Only this device's record changed (not yet published): it stays, and the next Save publishes it.</summary>
    KeepLocal,

    /// <summary>Both changed: the conflict is shown and neither copy is replaced.</summary>
    Conflict,
}
