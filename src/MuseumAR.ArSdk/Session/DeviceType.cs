namespace MuseumAR.ArSdk.Session;

/// <summary>Which motion tracker a motion-tracking camera device uses.</summary>
public enum DeviceType
{
    /// <summary>The SDK's own motion tracker.</summary>
    HallSense = 0,
    /// <summary>The phone maker's tracker on iOS.</summary>
    ARKit = 1,
    /// <summary>The phone maker's tracker on Android.</summary>
    ARCore = 2,
}
