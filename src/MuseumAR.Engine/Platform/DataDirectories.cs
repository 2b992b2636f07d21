using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.Engine.Platform;

/// <summary>
/// The folders of the app, all under one data directory: the engine's own (persistent data, the
/// temporary cache) and the ones the layers above name for themselves (<see cref="Folder"/>).
/// </summary>
public sealed class DataDirectories
{
    private readonly List<string> keptOutOfTrace = new();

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

    /// <summary>The data directory's cache/ folder.</summary>
    public string TemporaryCache => Path.Combine(Root, "cache");

    /// <summary>A layer's own folder of the data directory, by its name.</summary>
    public string Folder(string name) => Path.Combine(Root, name);

    /// <summary>
    /// Keeps a folder's files out of the trace: a layer's folder that stands for another machine or a
    /// library's own store, whose files the app does not write itself.
    /// </summary>
    public void KeepOutOfTrace(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (keptOutOfTrace)
            if (!keptOutOfTrace.Contains(full)) keptOutOfTrace.Add(full);
    }

    /// <summary>True when the path lies in a folder kept out of the trace.</summary>
    public bool IsKeptOutOfTrace(string path)
    {
        lock (keptOutOfTrace)
            foreach (var folder in keptOutOfTrace)
            {
                var rel = Path.GetRelativePath(folder, path);
                if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return true;
            }
        return false;
    }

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
    [SuppressMessage("ApiDesign", "RS0030", Justification = "It finds one of the folders the file service is made with, before there is one.")]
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
