namespace MuseumAR.Engine.Platform;

/// <summary>The folders of the app, all under one data directory.</summary>
public sealed class DataDirectories
{
    /// <summary>Lays the folders out under the given data directory, with streaming assets read from the given folder.</summary>
    public DataDirectories(string dataDirectory, string streamingAssets)
    {
        Root = Path.GetFullPath(dataDirectory);
        StreamingAssets = Path.GetFullPath(streamingAssets);
    }

    /// <summary>The data directory every other folder hangs off.</summary>
    public string Root { get; }

    /// <summary>The app's persistent data directory.</summary>
    public string PersistentData => Path.Combine(Root, "persistent");

    /// <summary>The temporary cache directory.</summary>
    public string TemporaryCache => Path.Combine(Root, "cache");

    /// <summary>Where the embedded map service keeps its maps.</summary>
    public string MapService => Path.Combine(Root, "mapservice");

    /// <summary>The AR SDK's local cache of downloaded maps.</summary>
    public string MapCache => Path.Combine(Root, "mapcache");

    /// <summary>The simulated Android storage ("/mnt/sdcard").</summary>
    public string SdCard => Path.Combine(Root, "sdcard");

    /// <summary>The app's shipped content.</summary>
    public string StreamingAssets { get; }

    /// <summary>The default data directory: under the user's data directory.</summary>
    public static string DefaultRoot() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "MuseumAR");

    /// <summary>Finds the assets folder from where the program lies (see the overload); the working directory plays no part.</summary>
    public static string FindAssets() => FindAssets(AppContext.BaseDirectory);

    /// <summary>
    /// The assets folder the build puts next to the program; for hosts whose output holds none (test
    /// runners, benchmarks) the nearest one in a folder above the program. A program started from
    /// anywhere finds the same assets. When none is found, the folder next to the program (so the
    /// message about what is missing names where it was looked for).
    /// </summary>
    public static string FindAssets(string programDirectory)
    {
        for (var dir = new DirectoryInfo(programDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(programDirectory, "assets");
    }

    /// <summary>The path relative to the data directory with "/" between folders, or null when it lies outside.</summary>
    public string? Relative(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(Root, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        return rel.Replace(Path.DirectorySeparatorChar, '/');
    }
}
