using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// One service per data directory: an OS lock on the directory itself, held for as long as the
/// store is open. A lock on a file inside it could be deleted or replaced under a running service
/// and let a second one in; the directory cannot be, and the OS drops the lock however the process
/// ends. The file "mapservice.pid" beside the maps names the holder for a refused second service's
/// message; the lock, not that file, is what counts.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The file that names the holder's process.</summary>
    public const string HolderFileName = "mapservice.pid";

    private const int LockExclusive = 2, LockNonBlocking = 4;

    private readonly SafeHandle handle;
    private readonly string holderFile;

    private DataDirectoryLock(SafeHandle handle, string holderFile)
    {
        this.handle = handle;
        this.holderFile = holderFile;
    }

    /// <summary>
    /// Takes the lock of a directory that exists, or returns null with the process id of the service
    /// that holds it (0 when that cannot be told). Throws <see cref="IOException"/> when the
    /// directory cannot be locked at all.
    /// </summary>
    public static DataDirectoryLock? TryTake(string directory, out int holder)
    {
        holder = 0;
        var holderFile = Path.Combine(directory, HolderFileName);
        SafeHandle handle;
        if (OperatingSystem.IsWindows())
        {
            // There an open file cannot be deleted or replaced; the share mode is the lock.
            try { handle = File.OpenHandle(holderFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read); }
            catch (IOException) when (File.Exists(holderFile))
            {
                holder = ReadHolder(holderFile);
                return null;
            }
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength((SafeFileHandle)handle, 0);
            RandomAccess.Write((SafeFileHandle)handle, id, 0);
            return new DataDirectoryLock(handle, holderFile);
        }

        // O_RDONLY | O_CLOEXEC: a process started by this one must not inherit the descriptor, or the
        // lock (which belongs to the open file, not to the process) would outlive this service in it.
        var closeOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        var fd = new DirectoryHandle(Native.open(directory, closeOnExec));
        if (fd.IsInvalid)
            throw new IOException($"cannot open {directory} to lock it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        if (Native.flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            fd.Dispose();
            // EWOULDBLOCK: 11 on Linux, 35 on macOS.
            if (error is 11 or 35)
            {
                holder = ReadHolder(holderFile);
                return null;
            }
            throw new IOException($"cannot lock {directory}: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        try
        {
            var written = holderFile + ".new";
            File.WriteAllText(written, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(written, holderFile, overwrite: true);
        }
        catch
        {
            fd.Dispose();
            throw;
        }
        return new DataDirectoryLock(fd, holderFile);
    }

    /// <summary>Releases the lock; the holder's file goes first, so it never names a service that has ended.</summary>
    public void Dispose()
    {
        if (handle.IsClosed) return;
        if (!OperatingSystem.IsWindows())
        {
            try { File.Delete(holderFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A stale holder file misleads only a refused service's message, and the next service rewrites it.
            }
        }
        handle.Dispose();
    }

    private static int ReadHolder(string path)
    {
        // The holder writes its id right after taking the lock; give it a moment to get there.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                if (int.TryParse(reader.ReadToEnd().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) return id;
            }
            catch (FileNotFoundException)
            {
                // Not written yet.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
            Thread.Sleep(25);
        }
        return 0;
    }

    private sealed class DirectoryHandle : SafeHandleMinusOneIsInvalid
    {
        public DirectoryHandle(int fd) : base(ownsHandle: true) => SetHandle(fd);

        protected override bool ReleaseHandle() => Native.close((int)handle) == 0;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(SafeHandle fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
