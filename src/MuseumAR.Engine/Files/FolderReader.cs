using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MuseumAR.Engine.Files;

/// <summary>
/// Reads many files of one folder one after the other, each refused and read exactly as
/// <see cref="FileService.ReadInto"/> does (faults injected alike). On Linux the folder is opened
/// once and each file is looked up by its name within it: asked what it is, opened and read with
/// five calls to the OS instead of some fifteen that resolve its whole path again at every step. A
/// file that is a link, a folder whose path holds a link, and other systems take the file service's
/// own way, which checks where a link leads. One reader at a time; dispose it after.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Part of the file service: it reads the files the service would read, by the service's rules.")]
public sealed class FolderReader : IDisposable
{
    private const int AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int Interrupted = 4; // EINTR
    private const int MissingFile = 2; // ENOENT
    private const int LongestName = 255;

    // O_DIRECTORY and O_NOFOLLOW differ between the Arm and the x86 families; elsewhere the service's way is taken.
    private static readonly (int Directory, int NoFollow)? OpenFlags = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => (0x10000, 0x20000),
        Architecture.Arm64 or Architecture.Arm => (0x4000, 0x8000),
        _ => null,
    };

    private readonly FileService files;
    private readonly string folder;
    // The folder opened on Linux, or null where every file takes the file service's way.
    private readonly SafeFileHandle? opened;

    internal FolderReader(FileService files, string folder)
    {
        this.files = files;
        this.folder = Path.TrimEndingDirectorySeparator(folder);
        if (!OperatingSystem.IsLinux() || OpenFlags is not { } flags) return;
        // A link anywhere in the folder's path takes every file to where the link leads, which only the service's checks judge.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(this.folder));
        if (FileKind.RealPath(full) != full) return;
        var descriptor = open(full, ReadOnly | flags.Directory | CloseOnExec);
        if (descriptor >= 0) opened = new SafeFileHandle(descriptor, ownsHandle: true);
    }

    /// <summary>Reads a whole file of this folder (named by a path as the folder's listing gives it) into the buffer as <see cref="FileService.ReadInto"/> does; returns its length.</summary>
    public int ReadInto(string path, long limit, ref byte[] buffer)
    {
        files.Check(FileOperation.Read, path);
        Span<byte> name = stackalloc byte[LongestName + 1];
        if (opened is null || !NameWithin(path, name, out var nameLength)) return files.ReadChecked(path, limit, ref buffer);
        name[nameLength] = 0;
        var added = false;
        opened.DangerousAddRef(ref added);
        try
        {
            return ReadByName(opened.DangerousGetHandle().ToInt32(), name, path, limit, ref buffer) ?? files.ReadChecked(path, limit, ref buffer);
        }
        finally
        {
            if (added) opened.DangerousRelease();
        }
    }

    /// <summary>True when files are looked up by name in the opened folder; false where every file takes the file service's way.</summary>
    internal bool ReadsByName => opened is not null;

    /// <inheritdoc />
    public void Dispose() => opened?.Dispose();

    // The file's name as a C string when the path names a file directly inside the folder.
    private bool NameWithin(string path, Span<byte> name, out int length)
    {
        length = 0;
        if (path.Length <= folder.Length + 1 || !path.StartsWith(folder, StringComparison.Ordinal) || path[folder.Length] != '/') return false;
        var file = path.AsSpan(folder.Length + 1);
        if (file.Contains('/') || file.Contains('\0') || file is "." or "..") return false;
        return Encoding.UTF8.TryGetBytes(file, name[..LongestName], out length);
    }

    // The file read as the service reads it, or null when it must take the service's way (a link, a file that went strange between the calls).
    private static unsafe int? ReadByName(int directory, ReadOnlySpan<byte> name, string path, long limit, ref byte[] buffer)
    {
        Span<byte> status = stackalloc byte[256];
        int mode;
        long length;
        fixed (byte* cName = name)
        fixed (byte* cStatus = status)
        {
            if (statx(directory, cName, AtSymlinkNoFollow, StatxType | StatxSize, cStatus) != 0)
            {
                // Missing is told as the service tells it; anything else the service meets again and names.
                if (Marshal.GetLastPInvokeError() == MissingFile) throw new FileNotFoundException($"'{Path.GetFileName(path)}' does not exist", path);
                return null;
            }
            mode = BitConverter.ToUInt16(status[28..]); // stx_mode
            length = BitConverter.ToInt64(status[40..]); // stx_size
        }
        if (FileKind.IsLinkMode(mode)) return null;
        if (FileKind.KindName(mode) is { } kind) throw new IOException($"'{Path.GetFileName(path)}' is {kind}, not a regular file");
        if (length > limit) throw FileService.TooLarge(path, length, limit);
        int descriptor;
        // Never follows a link put there since it was asked, and never waits on a FIFO put there either.
        fixed (byte* cName = name) descriptor = openat(directory, cName, ReadOnly | OpenFlags!.Value.NoFollow | NonBlocking | CloseOnExec);
        if (descriptor < 0) return null;
        try
        {
            var size = (int)length;
            if (buffer.Length < size) buffer = new byte[Math.Max(size, 2 * buffer.Length)];
            var read = 0;
            while (read < size)
            {
                var n = Read(descriptor, buffer.AsSpan(read, size - read), read, path);
                if (n == 0) break;
                read += n;
            }
            // The file may grow between the check and the read: never read past the limit.
            Span<byte> one = stackalloc byte[1];
            if (read == size && Read(descriptor, one, read, path) > 0 && Length(descriptor, path) is var grown && grown > limit)
                throw FileService.TooLarge(path, grown, limit);
            return read;
        }
        finally
        {
            close(descriptor);
        }
    }

    private static unsafe int Read(int descriptor, Span<byte> into, long offset, string path)
    {
        fixed (byte* p = into)
        {
            while (true)
            {
                var n = pread(descriptor, p, (nuint)into.Length, offset);
                if (n >= 0) return (int)n;
                var error = Marshal.GetLastPInvokeError();
                if (error != Interrupted) throw new IOException($"'{Path.GetFileName(path)}' could not be read: {Marshal.GetPInvokeErrorMessage(error)}");
            }
        }
    }

    // The open file's length now (it may have grown since it was asked).
    private static unsafe long Length(int descriptor, string path)
    {
        Span<byte> status = stackalloc byte[256];
        byte empty = 0;
        fixed (byte* cStatus = status)
        {
            if (statx(descriptor, &empty, AtEmptyPath, StatxSize, cStatus) == 0) return BitConverter.ToInt64(status[40..]);
        }
        throw new IOException($"'{Path.GetFileName(path)}' could not be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int openat(int directory, byte* path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int directory, byte* path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint pread(int descriptor, byte* buffer, nuint count, long offset);

    [DllImport("libc")]
    private static extern int close(int descriptor);
}
