namespace MuseumAR.ArSdk.Maps;

/// <summary>How publishing a layout to the HTTP map service ended.</summary>
public enum LayoutPublish
{
    /// <summary>The service took it; it is the map's layout now.</summary>
    Published,

    /// <summary>Another device changed the layout since this one last saw it; nothing was replaced.</summary>
    Conflict,

    /// <summary>The map is no longer on the service (deleted there); the layout stays on this device only.</summary>
    NotOnService,

    /// <summary>It did not reach the service (the error text says why).</summary>
    Failed,
}
