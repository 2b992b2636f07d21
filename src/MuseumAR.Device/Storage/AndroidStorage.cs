using MuseumAR.Engine;

namespace MuseumAR.Device.Storage;

/// <summary>
/// Where the simulated Android's storage lives: "/mnt/sdcard/…" maps into the data directory's
/// sdcard folder and nowhere else. The app's file writes to device paths go through
/// <see cref="MapPath(EngineRuntime, string)"/>, which refuses every other root and any ".." that
/// would climb out of the card, so a file name can never point a write elsewhere on the machine.
/// </summary>
public static class AndroidStorage
{
    /// <summary>The name of the data directory's folder that holds the simulated storage.</summary>
    public const string FolderName = "sdcard";

    /// <summary>The device path of the simulated storage.</summary>
    public const string Root = "/mnt/sdcard";

    /// <summary>
    /// Maps a device path ("/mnt/sdcard/Pictures/Screenshots/x.png") to the machine's path under
    /// the run's sdcard folder. Throws <see cref="ArgumentException"/> naming the path when it is not
    /// under "/mnt/sdcard", climbs out of it with "..", or holds a backslash or NUL (which the
    /// machine's file system could read as a separator or an end).
    /// </summary>
    public static string MapPath(EngineRuntime runtime, string devicePath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(devicePath);
        var segments = DeviceSegments(devicePath);
        var card = runtime.App.Directories.Folder(FolderName);
        var mapped = segments.Count == 0 ? card : Path.Combine(card, Path.Combine(segments.ToArray()));
        // The segments are checked above; this second look guards the rule itself.
        var full = Path.GetFullPath(mapped);
        if (full != card && !full.StartsWith(card + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Refused(devicePath, "it leaves the simulated storage");
        return full;
    }

    /// <summary>True when the text is a device path under "/mnt/sdcard" that maps without climbing out.</summary>
    public static bool IsDevicePath(string devicePath)
    {
        try
        {
            DeviceSegments(devicePath);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The folders and name below the card's root, with "." and empty segments dropped and ".." applied.</summary>
    private static List<string> DeviceSegments(string devicePath)
    {
        ArgumentNullException.ThrowIfNull(devicePath);
        if (devicePath.IndexOfAny(['\\', '\0']) >= 0)
            throw Refused(devicePath, "it holds a backslash or NUL character");
        if (!devicePath.StartsWith(Root, StringComparison.Ordinal) ||
            (devicePath.Length > Root.Length && devicePath[Root.Length] != '/'))
            throw Refused(devicePath, $"only paths under {Root}/ are on the simulated storage");
        var segments = new List<string>();
        foreach (var part in devicePath[Root.Length..].Split('/'))
        {
            switch (part)
            {
                case "" or ".":
                    continue;
                case "..":
                    if (segments.Count == 0) throw Refused(devicePath, $"'..' climbs out of {Root}");
                    segments.RemoveAt(segments.Count - 1);
                    continue;
                default:
                    segments.Add(part);
                    continue;
            }
        }
        return segments;
    }

    private static ArgumentException Refused(string devicePath, string why) =>
        new($"the device path '{devicePath}' is refused: {why}", nameof(devicePath));
}
