using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MuseumAR.Desktop.Platform;

/// <summary>
/// One program per data directory: an OS lock on the data directory itself, held for the whole
/// run. A lock on a file inside it could be deleted, renamed or replaced under a running program
/// and let a second one in; the directory cannot be, and the OS drops the lock when the process
/// ends, however it ends, so a crashed run never leaves the directory locked. The file
/// "museumar.lock" names the owner's process for a refused second program's message; it is only
/// ever replaced by a new file (never written through), and a path there that is anything but a
/// regular file (a link, a FIFO, a folder) is refused rather than opened.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The file inside the data directory that names the owner's process.</summary>
    public const string FileName = "museumar.lock";

    private const int LockExclusive = 2, LockNonBlocking = 4;

    private readonly IDisposable held;

    private DataDirectoryLock(IDisposable held) => this.held = held;

    /// <summary>
    /// Takes the lock of a directory that exists, or returns null with the process id of the program
    /// that holds it (0 when that cannot be told). Throws IOException, with the reason, when the
    /// directory cannot be locked or its "museumar.lock" is not a regular file.
    /// </summary>
    public static DataDirectoryLock? TryTake(string directory, out int holder)
    {
        holder = 0;
        var path = Path.Combine(directory, FileName);
        if (OperatingSystem.IsWindows()) return TakeByShare(path, out holder);

        // O_RDONLY | O_CLOEXEC: a process started by this one must not inherit the descriptor, or the
        // lock (which belongs to the open file, not to the process) would outlive this run in it.
        var closeOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        var fd = new DirectoryHandle(Native.open(directory, closeOnExec));
        if (fd.IsInvalid)
            throw new IOException($"cannot open it to lock it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        if (Native.flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            fd.Dispose();
            // EWOULDBLOCK: 11 on Linux, 35 on macOS.
            if (error is not (11 or 35)) throw new IOException($"cannot lock it: {Marshal.GetPInvokeErrorMessage(error)}");
            holder = ReadHolder(path);
            return null;
        }
        try
        {
            if (WhyNotRegular(path) is { } kind and not "missing")
                throw new IOException($"'{path}' is {kind}, not a regular file; remove it (the program writes its process id there)");
            WriteHolder(path);
        }
        catch
        {
            fd.Dispose();
            throw;
        }
        return new DataDirectoryLock(fd);
    }

    /// <summary>Releases the lock (the file stays; the next program replaces it).</summary>
    public void Dispose() => held.Dispose();

    // The id goes into a new file of its own (O_EXCL: never opened through a link put there),
    // which is then renamed over the old one: a link or anything else at the name is replaced, never followed.
    private static void WriteHolder(string path)
    {
        var written = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.new";
        File.Delete(written);
        using (var stream = new FileStream(written, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        File.Move(written, path, overwrite: true);
    }

    // Only a regular file is opened: a FIFO would block the open, a device never end.
    private static int ReadHolder(string path)
    {
        // The holder writes its id right after taking the lock; give it a moment to get there.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var kind = WhyNotRegular(path);
            if (kind is null)
            {
                try
                {
                    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    var bytes = new byte[32];
                    var n = stream.Read(bytes);
                    var text = System.Text.Encoding.ASCII.GetString(bytes, 0, n).Trim();
                    if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) return id;
                }
                catch (FileNotFoundException) { }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
            }
            else if (kind != "missing") return 0;
            Thread.Sleep(25);
        }
        return 0;
    }

    /// <summary>What the path itself is, links not followed: null for a regular file, else "missing", "a symbolic link", "a FIFO"…</summary>
    internal static string? WhyNotRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return "a symbolic link";
            return info.Exists ? null : Directory.Exists(path) ? "a directory" : "missing";
        }
        var buffer = new byte[256];
        const int atFdCwd = -100, atSymlinkNoFollow = 0x100, statxType = 0x1;
        if (Native.statx(atFdCwd, path, atSymlinkNoFollow, statxType, buffer) != 0) return "missing";
        return (BitConverter.ToUInt16(buffer, 28) & 0xF000) switch // stx_mode
        {
            0x8000 => null,
            0xA000 => "a symbolic link",
            0x4000 => "a directory",
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    // Windows: an open file there cannot be deleted or replaced; the share mode is the lock.
    private static DataDirectoryLock? TakeByShare(string path, out int holder)
    {
        holder = 0;
        if (WhyNotRegular(path) is { } kind and not "missing")
            throw new IOException($"'{path}' is {kind}, not a regular file; remove it (the program writes its process id there)");
        FileStream stream;
        try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read); }
        catch (IOException) when (File.Exists(path))
        {
            holder = ReadHolder(path);
            return null;
        }
        stream.SetLength(0);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        stream.Flush();
        return new DataDirectoryLock(stream);
    }

    private sealed class DirectoryHandle : SafeHandleMinusOneIsInvalid
    {
        public DirectoryHandle(int fd) : base(ownsHandle: true) => SetHandle(fd);

        protected override bool ReleaseHandle() => Native.close((int)handle) == 0;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(SafeHandle fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
