using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// Where halls are found: the shipped ones by name in the assets' <c>halls/</c> folder, any other
/// by its path. A hall never changes once read, so runs that load the same unchanged file share it.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The hall is the simulated place the SDK senses, not the app's files: it is read from wherever --hall names, before a run and shared between runs, and is never part of a run's trace.")]
public static class Halls
{
    /// <summary>The hall a run senses unless told otherwise.</summary>
    public const string BuiltInName = "hall";

    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), (Hall Hall, string[] Warnings)> Loaded = new();

    /// <summary>The folder of the shipped halls.</summary>
    public static string Folder(string assetsDirectory) => Path.Combine(assetsDirectory, "halls");

    /// <summary>The names of the shipped halls, in ordinal order.</summary>
    public static IReadOnlyList<string> ShippedNames(string assetsDirectory)
    {
        var folder = Folder(assetsDirectory);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.EnumerateFiles(folder, "*.glb").Select(Path.GetFileNameWithoutExtension).Select(n => n!).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>True when a --hall value names a shipped hall rather than a file (it has no extension and no folder).</summary>
    public static bool IsName(string nameOrPath) =>
        !Path.HasExtension(nameOrPath) && !nameOrPath.Contains('/') && !nameOrPath.Contains(Path.DirectorySeparatorChar);

    /// <summary>The file of a shipped hall's name, or the path itself when it names a file.</summary>
    public static string Resolve(string assetsDirectory, string nameOrPath) =>
        IsName(nameOrPath) ? Path.Combine(Folder(assetsDirectory), nameOrPath + ".glb") : nameOrPath;

    /// <summary>Reads a hall file, or hands back the one read before when the file has not changed since; warnings are told each time. Throws <see cref="HallFileException"/>.</summary>
    public static Hall Load(string path, Action<string>? warn = null)
    {
        var full = Path.GetFullPath(path);
        // Opening a FIFO would wait for a writer, a device might never end: only files are read.
        if (MuseumAR.Engine.Files.FileService.WhyNotRegularFile(full) is { } kind and not ("missing" or "a directory"))
            throw new HallFileException(path, $"is {kind}, not a glTF file");
        var info = new FileInfo(full);
        if (!info.Exists) return HallFile.Load(path, warn);
        var key = (full, info.Length, info.LastWriteTimeUtc);
        if (!Loaded.TryGetValue(key, out var entry))
        {
            var warnings = new List<string>();
            var hall = HallFile.Load(path, warnings.Add);
            entry = Loaded.GetOrAdd(key, (hall, warnings.ToArray()));
        }
        foreach (var w in entry.Warnings) warn?.Invoke(w);
        return entry.Hall;
    }

    /// <summary>
    /// The name of the shipped hall <paramref name="hall"/> was read from ("hall", "gallery"): its file
    /// in the assets' halls folder, or a copy of it byte for byte (a program's own copy of the assets);
    /// null for a hall file of one's own, whatever it is called.
    /// </summary>
    public static string? ShippedNameOf(Hall hall, string assetsDirectory)
    {
        if (!IsName(hall.Name)) return null;
        var shipped = new FileInfo(Resolve(assetsDirectory, hall.Name));
        var source = new FileInfo(hall.Source);
        if (shipped.FullName == source.FullName) return hall.Name;
        try
        {
            if (!shipped.Exists || !source.Exists || shipped.Length != source.Length) return null;
            return File.ReadAllBytes(shipped.FullName).AsSpan().SequenceEqual(File.ReadAllBytes(source.FullName)) ? hall.Name : null;
        }
        catch (Exception e) when (MuseumAR.Engine.Files.FileFailure.Is(e))
        {
            return null; // a file that cannot be read now is no shipped hall to rely on
        }
    }

    /// <summary>The built-in hall of an assets folder.</summary>
    public static Hall BuiltIn(string assetsDirectory, Action<string>? warn = null) => Load(Resolve(assetsDirectory, BuiltInName), warn);
}
