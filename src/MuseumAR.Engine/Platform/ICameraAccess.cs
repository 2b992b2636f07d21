namespace MuseumAR.Engine.Platform;

/// <summary>
/// Whether the app may use the device's camera now. Platforms that ask the user for it (Android 6
/// and later) install one on the runtime's services; without one the camera is free to use.
/// </summary>
public interface ICameraAccess
{
    /// <summary>True while the app may use the camera.</summary>
    bool CameraAllowed { get; }
}
