namespace MuseumAR.ArSdk.Session;

/// <summary>What an AR session keeps still in the scene while the device moves; the rest moves around it.</summary>
public enum CenterMode
{
    /// <summary>The first image target found stays still (the camera stays still until one is found).</summary>
    FirstTarget = 0,
    /// <summary>The camera stays still; the world moves around it.</summary>
    Camera = 1,
    /// <summary>The session's centre target stays still (the camera stays still while it is not found).</summary>
    SpecificTarget = 2,
    /// <summary>The world root stays still; the camera moves.</summary>
    WorldRoot = 3,
    /// <summary>The session moves nothing on its own: everything stays where it was put.</summary>
    ExternalControl = 4,
}
