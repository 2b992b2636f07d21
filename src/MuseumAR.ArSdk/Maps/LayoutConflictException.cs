namespace MuseumAR.ArSdk.Maps;

/// <summary>The layout on the map service was changed by another device since this one last saw it.</summary>
public sealed class LayoutConflictException : Exception
{
    /// <summary>Makes the conflict; <paramref name="currentVersion"/> is the service's version now.</summary>
    public LayoutConflictException(long currentVersion, string message) : base(message) => CurrentVersion = currentVersion;

    /// <summary>The version the layout is at on the service.</summary>
    public long CurrentVersion { get; }
}
