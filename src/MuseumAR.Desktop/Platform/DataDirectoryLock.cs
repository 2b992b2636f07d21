using System.Globalization;
using MuseumAR.Engine.Files;

namespace MuseumAR.Desktop.Platform;

/// <summary>
/// One program per data directory: an OS lock on a byte of the file "museumar.lock" in the
/// directory, held for the whole run. The OS drops the lock when the process ends, however it ends,
/// so a crashed run never leaves the directory locked. The file holds the owner's process id, which
/// a refused second program reads for its message; the lock itself, not the file, is what counts.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name inside the data directory.</summary>
    public const string FileName = "museumar.lock";

    // The locked byte lies past the process id, so readers of the id never touch a locked range.
    private const long LockedByte = 64;

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of a directory that exists, or returns null with the process id of the program
    /// that holds it (0 when that program has not written its id yet). Throws IOException or
    /// UnauthorizedAccessException when the lock file cannot be opened at all.
    /// </summary>
    public static DataDirectoryLock? TryTake(string directory, out int holder)
    {
        holder = 0;
        var path = Path.Combine(directory, FileName);
        FileStream stream;
        if (OperatingSystem.IsMacOS())
        {
            // No byte-range locks there: the whole file is held, and its id cannot be read by others.
            try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        else
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                stream.Lock(LockedByte, 1);
            }
            catch (IOException)
            {
                stream.Dispose();
                holder = ReadHolder(path);
                return null;
            }
        }
        try
        {
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(id);
            stream.Flush(flushToDisk: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new DataDirectoryLock(stream);
    }

    /// <summary>Releases the lock (the file stays; the next program reuses it).</summary>
    public void Dispose() => stream.Dispose();

    private static int ReadHolder(string path)
    {
        // The holder writes its id right after taking the lock; give it a moment to get there.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) return id;
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                return 0;
            }
            Thread.Sleep(25);
        }
        return 0;
    }
}
