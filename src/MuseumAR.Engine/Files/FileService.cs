using System.Text;

namespace MuseumAR.Engine.Files;

/// <summary>
/// All of the app's file access. It reports every write and delete (a replace is one write of the
/// final path), offers an atomic replace, and lets a test make chosen operations fail, since tests
/// run as root and file permissions cannot. Thread-safe: the worker thread writes through it too.
/// </summary>
public sealed class FileService
{
    /// <summary>The suffix of the temporary copies that <see cref="Replace(string, byte[])"/> writes.</summary>
    public const string TemporarySuffix = ".partial";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private Func<FileOperation, string, Exception?>? fault;

    /// <summary>Raised after every completed write or delete, on the thread that did it.</summary>
    public event Action<FileChange>? Changed;

    /// <summary>Makes chosen operations fail: the function gets the operation and full path and returns the exception to throw, or null.</summary>
    public void InjectFaults(Func<FileOperation, string, Exception?>? injector)
    {
        lock (gate) fault = injector;
    }

    /// <summary>Makes the next operation of a kind on a path ending with the given text fail with an I/O error.</summary>
    public void FailNext(FileOperation operation, string pathEnding, string message = "injected failure")
    {
        var armed = true;
        InjectFaults((op, path) =>
        {
            if (!armed || op != operation || !path.Replace('\\', '/').EndsWith(pathEnding, StringComparison.Ordinal)) return null;
            armed = false;
            return new IOException(message);
        });
    }

    /// <summary>True when a regular file exists at the path.</summary>
    public bool FileExists(string path) => File.Exists(path);

    /// <summary>True when a directory exists at the path.</summary>
    public bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>Creates the directory and any missing parents.</summary>
    public void CreateDirectory(string path)
    {
        Check(FileOperation.CreateDirectory, path);
        Directory.CreateDirectory(path);
    }

    /// <summary>The names of the regular files directly inside a directory that match a pattern ("*.meta"), as the file system lists them.</summary>
    public string[] ListFiles(string directory, string pattern)
    {
        Check(FileOperation.List, directory);
        return Directory.GetFiles(directory, pattern, SearchOption.TopDirectoryOnly);
    }

    /// <summary>Reads a whole file as UTF-8 text.</summary>
    public string ReadAllText(string path)
    {
        Check(FileOperation.Read, path);
        return File.ReadAllText(path, Utf8);
    }

    /// <summary>Reads a whole file.</summary>
    public byte[] ReadAllBytes(string path)
    {
        Check(FileOperation.Read, path);
        return File.ReadAllBytes(path);
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark, creating or truncating the file.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>Writes bytes, creating or truncating the file.</summary>
    public void WriteAllBytes(string path, byte[] bytes)
    {
        Check(FileOperation.Write, path);
        File.WriteAllBytes(path, bytes);
        Report(FileOperation.Write, path);
    }

    /// <summary>Replaces a file atomically with UTF-8 text (see <see cref="Replace(string, byte[])"/>).</summary>
    public void Replace(string path, string text) => Replace(path, Utf8.GetBytes(text));

    /// <summary>
    /// Replaces a file atomically: writes a temporary copy beside it, flushes it to disk, then
    /// renames it over the path. A failure or crash at any moment leaves the old file or the new one.
    /// </summary>
    public void Replace(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var temporary = full + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix;
        try
        {
            Check(FileOperation.Write, full);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Check(FileOperation.Replace, full);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDeleteQuietly(temporary);
            throw;
        }
        Report(FileOperation.Write, full);
    }

    /// <summary>Deletes a file.</summary>
    public void Delete(string path)
    {
        Check(FileOperation.Delete, path);
        File.Delete(path);
        Report(FileOperation.Delete, path);
    }

    /// <summary>True for the name of a temporary copy left behind by an interrupted replace.</summary>
    public static bool IsTemporary(string path) => path.EndsWith(TemporarySuffix, StringComparison.Ordinal);

    private static void TryDeleteQuietly(string path)
    {
        // Clean-up after a failure that is already being reported; a second error would hide the first.
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Check(FileOperation operation, string path)
    {
        Func<FileOperation, string, Exception?>? f;
        lock (gate) f = fault;
        if (f?.Invoke(operation, Path.GetFullPath(path)) is { } error) throw error;
    }

    private void Report(FileOperation operation, string path)
    {
        var change = new FileChange(operation, Path.GetFullPath(path));
        lock (gate) Changed?.Invoke(change);
    }
}
