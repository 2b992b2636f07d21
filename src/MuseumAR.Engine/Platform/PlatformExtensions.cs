namespace MuseumAR.Engine.Platform;

/// <summary>Questions about a platform that several parts of the app ask.</summary>
public static class PlatformExtensions
{
    /// <summary>True for the Linux, Windows and macOS desktop players.</summary>
    public static bool IsDesktopPlayer(this RuntimePlatform p) =>
        p is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.MacPlayer;

    /// <summary>True where a mouse drives the app: the desktop players and the editor.</summary>
    public static bool HasMouse(this RuntimePlatform p) => p == RuntimePlatform.Editor || p.IsDesktopPlayer();

    /// <summary>The line separator the platform uses in texts: a carriage return and a line feed on the Windows player, a line feed everywhere else.</summary>
    public static string LineSeparator(this RuntimePlatform p) => p == RuntimePlatform.WindowsPlayer ? "\r\n" : "\n";
}
