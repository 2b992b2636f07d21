using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace MuseumAR.Engine.Files;

/// <summary>
/// All of the app's file access. It reports every write and delete (a replace is one write of the
/// final path), offers an atomic replace, and lets a test make chosen operations fail, since tests
/// run as root and file permissions cannot. Thread-safe: the worker thread writes through it too.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The file service is the one place that reaches the file system; everything else goes through it.")]
public sealed class FileService
{
    /// <summary>The suffix of the temporary copies that <see cref="Replace(string, byte[])"/> writes.</summary>
    public const string TemporarySuffix = ".partial";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly string[] linkRoots;
    private Func<FileOperation, string, Exception?>? fault;

    /// <summary>A file service whose reads follow links only to files inside the given folders (the data and assets directories).</summary>
    public FileService(params string[] linkRoots)
    {
        this.linkRoots = linkRoots.Select(Path.GetFullPath).ToArray();
    }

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

    /// <summary>True when a directory exists at the path; asking is not reported and cannot be made to fail.</summary>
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

    /// <summary>Reads a whole file as UTF-8 text, refused as <see cref="ReadAllBytes"/> refuses.</summary>
    public string ReadAllText(string path, long limit) => Utf8.GetString(ReadAllBytes(path, limit));

    /// <summary>
    /// Reads a whole file that may come from outside the app: only a regular file of at most
    /// <paramref name="limit"/> bytes, and through a link only to a regular file inside the data or
    /// assets directory. A refusal is an IOException whose message says why, before anything is read.
    /// </summary>
    public byte[] ReadAllBytes(string path, long limit)
    {
        var bytes = Array.Empty<byte>();
        var read = ReadInto(path, limit, ref bytes);
        return read < bytes.Length ? bytes[..read] : bytes;
    }

    /// <summary>
    /// Reads a whole file as <see cref="ReadAllBytes"/> does (refused alike), into <paramref name="buffer"/>,
    /// which is replaced by a larger one when the file does not fit; returns the file's length. For
    /// readers of many files one after the other, which need each file only until the next.
    /// </summary>
    public int ReadInto(string path, long limit, ref byte[] buffer)
    {
        Check(FileOperation.Read, path);
        return ReadChecked(path, limit, ref buffer);
    }

    /// <summary>
    /// Opens a folder for reading many of its files one after the other with <see cref="FolderReader.ReadInto"/>,
    /// each refused and read as <see cref="ReadInto"/> would, at a fraction of the calls to the OS; dispose it after.
    /// </summary>
    public FolderReader OpenFolder(string directory) => new(this, directory);

    // ReadInto once the read has passed the injected faults.
    internal int ReadChecked(string path, long limit, ref byte[] buffer)
    {
        var length = CheckReadable(path, limit);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var size = (int)Math.Min(length, limit);
        if (buffer.Length < size) buffer = new byte[Math.Max(size, 2 * buffer.Length)];
        var read = 0;
        while (read < size)
        {
            var n = stream.Read(buffer, read, size - read);
            if (n == 0) break;
            read += n;
        }
        // The file may grow between the check and the read: never read past the limit.
        if (read == size && stream.ReadByte() >= 0 && stream.Length > limit) throw TooLarge(path, stream.Length, limit);
        return read;
    }

    /// <summary>
    /// Checks, without opening it, that a file may be read as <see cref="ReadAllBytes"/> would
    /// (for readers that open the file themselves, such as a native decoder); returns its length.
    /// </summary>
    public long CheckReadable(string path, long limit)
    {
        var name = Path.GetFileName(path);
        if (FileKind.WhyNotRegular(path) is { } kind)
            throw kind == "missing" ? new FileNotFoundException($"'{name}' does not exist", path) : new IOException($"'{name}' is {kind}, not a regular file");
        var real = FileKind.RealPath(path);
        // Roots are resolved now, not when the service was made: a data directory may be made later.
        if (real is not null && real != Path.GetFullPath(path) && !linkRoots.Any(root => IsInside(real, FileKind.RealPath(root) ?? root)))
            throw new IOException($"'{name}' is a link to '{real}', outside the data and assets directories");
        var length = new FileInfo(real ?? path).Length; // of the file itself, not of a link to it
        if (length > limit) throw TooLarge(path, length, limit);
        return length;
    }

    /// <summary>The size in bytes of a regular file (of its target, for a link).</summary>
    public long FileLength(string path) => new FileInfo(FileKind.RealPath(path) ?? path).Length;

    /// <summary>What is at a path, links followed, asked without opening it: null for a regular file, else "missing", "a directory", "a FIFO", "a character device"…</summary>
    public static string? WhyNotRegularFile(string path) => FileKind.WhyNotRegular(path);

    /// <summary>True when the path itself is a symbolic link (whatever it points to).</summary>
    public bool IsLink(string path) => FileKind.IsLink(path);

    internal static IOException TooLarge(string path, long length, long limit) =>
        new($"'{Path.GetFileName(path)}' is {length} bytes, more than the {limit} bytes such a file may have");

    private static bool IsInside(string path, string root) =>
        path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Writes text as UTF-8 without a byte-order mark, creating or truncating the file.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>Writes bytes, creating or truncating the file.</summary>
    public void WriteAllBytes(string path, byte[] bytes)
    {
        Check(FileOperation.Write, path);
        File.WriteAllBytes(path, bytes);
        Report(FileOperation.Write, path);
    }

    /// <summary>
    /// Creates a new file to be written piece by piece, as a recording is. Throws an IOException when
    /// a file is already at the path (nothing is overwritten), or when it cannot be made. The file is
    /// reported once, as a write, when it is closed.
    /// </summary>
    public StreamedFile CreateStreamed(string path)
    {
        var full = Path.GetFullPath(path);
        Check(FileOperation.Write, full);
        var stream = new FileStream(full, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
        return new StreamedFile(this, full, stream);
    }

    /// <summary>Checks an operation on a streamed file against the injected faults.</summary>
    internal void CheckStreamed(FileOperation operation, string path) => Check(operation, path);

    /// <summary>Reports a streamed file once it is closed.</summary>
    internal void ReportStreamed(string path) => Report(FileOperation.Write, path);

    /// <summary>Replaces a file atomically with UTF-8 text (see <see cref="Replace(string, byte[])"/>).</summary>
    public void Replace(string path, string text) => Replace(path, Utf8.GetBytes(text));

    /// <summary>
    /// Replaces a file atomically: writes a temporary copy beside it, flushes it to disk, then
    /// renames it over the path. A failure or crash at any moment leaves the old file or the new one.
    /// </summary>
    public void Replace(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var temporary = TemporaryBeside(full);
        try
        {
            WriteCopyToMove(full, temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDeleteQuietly(temporary);
            throw;
        }
        Report(FileOperation.Write, full);
    }

    /// <summary>
    /// Creates a file that must not exist yet, atomically (a temporary copy flushed to disk, then
    /// linked into place without replacing anything): false, with nothing written, when a file is
    /// already at the path; other failures throw as <see cref="Replace(string, byte[])"/> does.
    /// </summary>
    public bool CreateNew(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full) || Directory.Exists(full)) return false;
        var temporary = TemporaryBeside(full);
        try
        {
            WriteCopyToMove(full, temporary, bytes);
            try
            {
                File.Move(temporary, full, overwrite: false);
            }
            catch (IOException) when (File.Exists(full))
            {
                return false; // another writer got there between the test and the move
            }
        }
        finally
        {
            TryDeleteQuietly(temporary);
        }
        Report(FileOperation.Write, full);
        return true;
    }

    /// <summary>
    /// Replaces many files at once, each atomically as <see cref="Replace(string, byte[])"/> does, but
    /// flushed to disk together: every temporary copy is written, then all are flushed, then each is
    /// renamed over its path and reported. A file whose copy cannot be written or renamed is left as
    /// it was and its path comes back with the failure; the others are replaced all the same.
    /// </summary>
    public IReadOnlyList<(string Path, Exception Failure)> ReplaceAll(IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        var failed = new List<(string, Exception)>();
        var written = new List<(string Full, string Temporary)>(files.Count);
        foreach (var (path, bytes) in files)
        {
            var full = Path.GetFullPath(path);
            var temporary = TemporaryBeside(full);
            try
            {
                Check(FileOperation.Write, full);
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
                    stream.Write(bytes);
                written.Add((full, temporary));
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                TryDeleteQuietly(temporary);
                failed.Add((path, e));
            }
        }
        if (written.Count == 0) return failed;
        try
        {
            FlushToDisk(written);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            // Nothing was renamed yet: every old file is still whole.
            foreach (var (full, temporary) in written)
            {
                TryDeleteQuietly(temporary);
                failed.Add((full, e));
            }
            return failed;
        }
        foreach (var (full, temporary) in written)
        {
            try
            {
                Check(FileOperation.Replace, full);
                File.Move(temporary, full, overwrite: true);
                Report(FileOperation.Write, full);
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                TryDeleteQuietly(temporary);
                failed.Add((full, e));
            }
        }
        return failed;
    }

    // One flush of the whole file system where there is one (Linux): much cheaper than one per
    // file, each of which waits for its own journal commit. Elsewhere each file is flushed.
    private static void FlushToDisk(List<(string Full, string Temporary)> written)
    {
        if (OperatingSystem.IsLinux() && FileKind.SyncFileSystem(written[0].Temporary)) return;
        foreach (var (_, temporary) in written)
        {
            using var stream = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.Flush(flushToDisk: true);
        }
    }

    private static string TemporaryBeside(string full) => full + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix;

    /// <summary>Writes the temporary copy of a replace or create and flushes it to disk, ready to be moved onto <paramref name="full"/>.</summary>
    private void WriteCopyToMove(string full, string temporary, byte[] bytes)
    {
        Check(FileOperation.Write, full);
        using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        Check(FileOperation.Replace, full);
    }

    /// <summary>Deletes a file and reports the delete (to the trace, among others); an injected fault throws before anything is deleted.</summary>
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
        try { File.Delete(path); } catch (Exception e) when (FileFailure.Is(e)) { }
    }

    internal void Check(FileOperation operation, string path)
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
